/*
 * Checks that VirtualAudioOutput turns elapsed time into the right number of mixed frames. Tests
 * call Advance with frame steps as a game loop would, then compare FramesPulled, the mixer's count
 * or a source's position with the exact total. Pausing a source and disconnecting the output show
 * which of those counters stand still.
 */
using Zorvalide.Platform.Audio;

namespace Zorvalide.Platform.Tests.Audio;

public class VirtualAudioOutputTests
{
    /// <summary>
    /// Each pair covers 60 seconds, or 60 × 44100 = 2,646,000 frames. A step of 1/144 s is 306.25
    /// frames, so the fraction must carry over between calls; rounding per step would drift. The
    /// float 1f / 60 must not drift either.
    /// </summary>
    public static TheoryData<double, int> Steps => new()
    {
        { 1.0 / 60, 3600 },
        { 1f / 60, 3600 },
        { 1.0 / 30, 1800 },
        { 1.0 / 144, 8640 },
        { 0.001, 60_000 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void SixtySecondsOfFrameStepsMixExactlySixtySecondsOfFrames(double step, int steps)
    {
        var output = new VirtualAudioOutput(new AudioMixer());

        for (var i = 0; i < steps; i++)
        {
            output.Advance(step);
        }

        Assert.Equal(2_646_000, output.FramesPulled);
        Assert.Equal(2_646_000, output.Mixer.FramesMixed);
    }

    [Fact]
    public void AFramePacedSourceWithAPauseInTheMiddleIsWhereTheMixedFramesPutIt()
    {
        var rig = new AudioRig();
        // The clip outlasts the 50 seconds played, so the source can't end and return to zero.
        var source = rig.Source(new AudioClip("long", new float[61 * 44100], 1, 44100));
        source.Play();

        for (var frame = 0; frame < 3600; frame++)
        {
            if (frame == 1200)
            {
                source.Pause();
            }
            if (frame == 1800)
            {
                source.UnPause();
            }
            rig.Output.Advance(1f / 60);
        }

        // Of 3600 steps, 600 are paused. The other 3000 move the source by 44100 / 60 = 735 frames
        // each, exactly 50 seconds.
        Assert.Equal(3000 * 735, source.TimeSamples);
        Assert.Equal(50f, source.Time);
    }

    [Fact]
    public void AnUnpluggedOutputMixesNothingMoreAndItsSourcesStandStill()
    {
        var rig = new AudioRig();
        var source = rig.Source(new AudioClip("long", new float[5 * 44100], 1, 44100));
        source.Play();
        rig.Output.Advance(1);

        rig.Output.Disconnect();
        rig.Output.Advance(1);

        Assert.Equal(44100, rig.Output.FramesPulled);
        Assert.Equal(1f, source.Time);
        // Disconnecting isn't a stop: the source still counts as playing but gets no frames.
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void ANegativeOrEndlessStepIsRefused()
    {
        var output = new VirtualAudioOutput(new AudioMixer());

        Assert.Throws<ArgumentOutOfRangeException>(() => output.Advance(-0.1));
        Assert.Throws<ArgumentOutOfRangeException>(() => output.Advance(double.PositiveInfinity));
    }
}
