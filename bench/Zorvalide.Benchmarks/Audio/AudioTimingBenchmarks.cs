using BenchmarkDotNet.Attributes;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Benchmarks.Audio;

/// <summary>
/// What the frame thread pays to read and change a source while a device thread mixes it without a
/// pause (the worst case: its lock is held for one 1024-frame block at a time), against the same calls
/// with no mixing going on. The set-up also runs 60 s of frame-paced mixing with a pause in the middle
/// and prints how far the source's time is from the frames mixed for it.
/// </summary>
[MinColumn]
[MedianColumn]
[MaxColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class AudioTimingBenchmarks
{
    private AudioSource source = null!;
    private Thread? mixing;
    private volatile bool stop;

    [Params(false, true)]
    public bool Mixing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Console.WriteLine($"// drift over 60 s at 1/60 s steps with a 10 s pause: {Drift()} frames");
        var (mixer, playing) = Rig(10);
        source = playing;
        source.Loop = true;
        if (Mixing)
        {
            var block = new float[1024 * AudioMixer.Channels];
            mixing = new Thread(() =>
            {
                while (!stop)
                {
                    mixer.Mix(block);
                }
            })
            { IsBackground = true };
            mixing.Start();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop = true;
        mixing?.Join();
    }

    /// <summary>What a frame of the player does: read the time, pause, set the time, resume.</summary>
    [Benchmark]
    public float FrameCalls()
    {
        var time = source.Time;
        source.Pause();
        source.Time = 1f;
        source.UnPause();
        return time + (source.IsPlaying ? 1 : 0);
    }

    private static long Drift()
    {
        var (mixer, playing) = Rig(61);
        var output = new VirtualAudioOutput(mixer);
        long playedFrames = 0;
        var paused = false;
        for (var frame = 0; frame < 3600; frame++)
        {
            if (frame == 1200)
            {
                playing.Pause();
                paused = true;
            }
            if (frame == 1800)
            {
                playing.UnPause();
                paused = false;
            }
            var before = output.FramesPulled;
            output.Advance(1f / 60);
            playedFrames += paused ? 0 : output.FramesPulled - before;
        }
        return playing.TimeSamples - playedFrames;
    }

    private static (AudioMixer, AudioSource) Rig(int seconds)
    {
        var mixer = new AudioMixer();
        var scene = new Scene(new FrameClock(), new EngineServices { Audio = mixer });
        var source = scene.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("silence", new float[seconds * AudioMixer.SampleRate], 1, AudioMixer.SampleRate);
        source.Play();
        return (mixer, source);
    }
}
