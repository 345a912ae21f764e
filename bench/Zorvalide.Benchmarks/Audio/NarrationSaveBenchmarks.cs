using BenchmarkDotNet.Attributes;
using Zorvalide.Platform.Audio;
using Zorvalide.Screens;

namespace Zorvalide.Benchmarks.Audio;

/// <summary>The end of a 30 s narration: levelling the recorded clip and writing it as a 16-bit WAV file (temporary file,
/// flush to disk, rename) into a folder that exists.</summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class NarrationSaveBenchmarks
{
    private string folder = null!;
    private AudioClip clip = null!;

    [Params(44100, 48000)]
    public int Rate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("zorvalide-narration-bench-").FullName;
        var random = new Random(3);
        var samples = new float[30 * Rate];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(random.NextDouble() - 0.5) * 0.3f;
        }
        clip = new AudioClip("voice", samples, 1, Rate);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public long LevelAndWrite()
    {
        var path = Path.Combine(folder, "audio_record", "voice.wav");
        RecordingAudioInterface.EqualizeVolume(clip);
        RecordingAudioInterface.WriteRecording(clip, path);
        return new FileInfo(path).Length;
    }
}
