/*
 * Opens the audio output over a mixer that already has a playing source, lets it run on the wall
 * clock and then compares frame counts. The dummy driver and a made-up driver name stand for a
 * working and a failing device, so most cases need no sound card. PlayingSource builds the shared
 * setup, and its host's log shows whether a fallback was reported. Counts are compared only after
 * the output is disposed, when nothing pulls from the mixer any more.
 */
using System.Diagnostics;
using Zorvalide.Desktop.Audio;
using Zorvalide.Desktop.Tests.Support;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Headless;

namespace Zorvalide.Desktop.Tests.Audio;

public class SdlAudioOutputTests
{
    [Fact]
    public void OnTheDummyDriverTheDeviceTakesTheMixInRealTimeAndTheSourceKeepsInStep()
    {
        var (host, mixer, source) = PlayingSource();
        var log = host.Log;

        var clock = Stopwatch.StartNew();
        var output = SdlAudioOutput.Open(mixer, ["dummy"]);
        Thread.Sleep(500);
        output.Dispose();
        var elapsed = clock.Elapsed.TotalSeconds;

        Assert.Equal("dummy", output.Name);
        Assert.Empty(log.Messages);
        // The bounds are wide because the device pulls in blocks and the machine may be loaded.
        // The lower one is half of 0.5 s, 11025 frames; for an elapsed 0.5 s the upper one is
        // 33075 + 16384 = 49459.
        Assert.InRange(output.FramesPulled, (long)(0.5 * 44100 * 0.5), (long)(elapsed * 44100 * 1.5) + 16_384);
        // Equal counts at both steps mean that no mixed frame was lost between device and mixer,
        // and that the source moved one sample per frame.
        Assert.Equal(output.FramesPulled, mixer.FramesMixed);
        Assert.Equal(mixer.FramesMixed, source.TimeSamples);
    }

    [Fact]
    public void ADriverThatFailsToOpenGivesWayToTheDummyDriverWithOneLineInTheLog()
    {
        var (host, mixer, source) = PlayingSource();
        var log = host.Log;

        using (var output = SdlAudioOutput.Open(mixer, ["no-such-driver", "dummy"]))
        {
            Assert.Equal("dummy", output.Name);
            // Waits for progress instead of sleeping a fixed time, so a slow start passes and only
            // ten silent seconds fail.
            Assert.True(SpinWait.SpinUntil(() => source.TimeSamples > 0, TimeSpan.FromSeconds(10)));
        }

        var line = Assert.Single(log.Messages);
        Assert.Equal(LogLevel.Log, line.Level);
        Assert.Contains("no-such-driver", line.Text);
    }

    [Fact]
    public void WithoutAnyDriverTheMixIsStillTakenInRealTime()
    {
        var (host, mixer, source) = PlayingSource();
        var log = host.Log;

        var clock = Stopwatch.StartNew();
        var output = SdlAudioOutput.Open(mixer, ["no-such-driver"]);
        Thread.Sleep(500);
        output.Dispose();
        var elapsed = clock.Elapsed.TotalSeconds;

        Assert.IsType<RealTimeAudioOutput>(output);
        Assert.Single(log.Messages);
        // Without a device the pace comes from the clock, so the upper bound is tighter: elapsed
        // time plus 441 frames, which is 10 ms.
        Assert.InRange(source.TimeSamples, (long)(0.5 * 44100 * 0.5), (long)(elapsed * 44100) + 441);
        Assert.Equal(mixer.FramesMixed, source.TimeSamples);
    }

    [Fact]
    public void TheAppsOutputOpensOnThisMachineWithAtMostOneLineInTheLog()
    {
        var (host, mixer, source) = PlayingSource();
        var log = host.Log;

        // The default driver list depends on the machine, so the test accepts any output that
        // makes progress and at most one logged line.
        using (var output = SdlAudioOutput.Open(mixer))
        {
            Assert.True(SpinWait.SpinUntil(() => source.TimeSamples > 0, TimeSpan.FromSeconds(10)), output.Name);
        }

        Assert.True(log.Messages.Count <= 1, string.Join("\n", log.Messages.Select(message => message.Text)));
    }

    /// <summary>A mixer with one source playing a 10 s clip of a quiet tone.</summary>
    private static (HeadlessHost Host, AudioMixer Mixer, AudioSource Source) PlayingSource()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var mixer = host.Services.Audio!;
        var samples = Enumerable.Range(0, 10 * 44100).Select(i => 0.1f * MathF.Sin(i * 2 * MathF.PI * 440 / 44100)).ToArray();
        var source = scene.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", samples, 1, 44100);
        source.Play();
        return (host, mixer, source);
    }
}
