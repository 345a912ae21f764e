/*
 * Times the software mixer on its own, with a virtual output pulling the blocks that a sound
 * device would ask for. Setup gives one mixer both to the scene's services and to the output, so
 * what the sources play comes out of that output. The benchmark then pulls from the same output
 * again and again, and playback carries on from one call to the next.
 */
using BenchmarkDotNet.Attributes;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Benchmarks.Audio;

/// <summary>Mixing one second of 44.1 kHz stereo output from playing sources, in the 1024-frame blocks a
/// device asks for; clips at the output's rate and at rates that need resampling.</summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class AudioMixingBenchmarks
{
    private VirtualAudioOutput output = null!;

    [Params(1, 8)]
    public int Sources { get; set; }

    [Params(44100, 48000, 22050)]
    public int ClipRate { get; set; }

    [Params(1, 2)]
    public int ClipChannels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var mixer = new AudioMixer();
        var scene = new Scene(new FrameClock(), new EngineServices { Audio = mixer });
        output = new VirtualAudioOutput(mixer);
        var random = new Random(7);
        // Five seconds of interleaved samples: at 48000 Hz in stereo, 5 * 48000 * 2 = 480000
        // floats.
        var samples = new float[5 * ClipRate * ClipChannels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(random.NextDouble() - 0.5);
        }
        var clip = new AudioClip("noise", samples, ClipChannels, ClipRate);
        for (var i = 0; i < Sources; i++)
        {
            var source = scene.CreateObject("speaker " + i).AddComponent<AudioSource>();
            source.Clip = clip;
            // The pulls soon run past the five seconds of the clip; without looping, the sources
            // would end and later calls would mix nothing.
            source.Loop = true;
            source.Volume = 0.5f;
            source.Play();
        }
    }

    [Benchmark]
    public long MixOneSecond()
    {
        output.Pull(AudioMixer.SampleRate);
        return output.FramesPulled;
    }
}
