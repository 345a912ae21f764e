/*
 * Checks the mixer's arithmetic by comparing recorded output with hand-computed samples. A test
 * builds clips in memory, plays them on sources of an AudioRig, pulls a known number of 44.1 kHz
 * stereo frames, and reads back what the mixer's Mixed event delivered. Because the frame count is
 * explicit, sample positions, resampling and end-of-clip behaviour can be asserted without real
 * time passing.
 */
using Zorvalide.Platform.Audio;

namespace Zorvalide.Platform.Tests.Audio;

public class AudioMixingTests
{
    [Fact]
    public void TwoSourcesAreSummedAtTheirVolumesAndSilenceFollowsTheirEnd()
    {
        var rig = new AudioRig();
        var mono = AudioRig.Mono(44100, 0.1f, 0.2f, 0.3f, 0.4f);
        var stereo = new AudioClip("stereo", [0.5f, -0.5f, 0.25f, -0.25f], 2, 44100);
        rig.Source(mono, volume: 0.5f).Play();
        rig.Source(stereo, volume: 1f).Play();

        rig.Output.Pull(6);

        var (left, right) = rig.Channels();
        // The mono clip feeds both channels and lasts four frames, the stereo clip two. Frame 0 is
        // 0.05 + 0.5 on the left and 0.05 - 0.5 on the right, frames 2 and 3 hold the mono clip
        // alone, and the last two are silence.
        Assert.Equal([0.1f * 0.5f + 0.5f, 0.2f * 0.5f + 0.25f, 0.3f * 0.5f, 0.4f * 0.5f, 0f, 0f], left);
        Assert.Equal([0.1f * 0.5f - 0.5f, 0.2f * 0.5f - 0.25f, 0.3f * 0.5f, 0.4f * 0.5f, 0f, 0f], right);
    }

    [Fact]
    public void TheSumIsClampedToPlusMinusOne()
    {
        var rig = new AudioRig();
        rig.Source(AudioRig.Mono(44100, 0.75f, -0.75f, 0.5f)).Play();
        rig.Source(AudioRig.Mono(44100, 0.75f, -0.75f, 0.25f)).Play();

        rig.Output.Pull(3);

        Assert.Equal([1f, -1f, 0.75f], rig.Channels().Left);
    }

    [Fact]
    public void AMonoClipAt22050HzIsInterpolatedOntoBothChannels()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Mono(22050, 0f, 0.5f, 1f, 0.5f));
        source.Play();

        // A 22050 Hz clip moves half a sample per output frame, so three frames reach position
        // 1.5. TimeSamples reports the whole part while Time keeps the fraction.
        rig.Output.Pull(3);
        Assert.Equal(1, source.TimeSamples);
        Assert.Equal(1.5 / 22050, source.Time, 1e-9);
        rig.Output.Pull(7);

        var (left, right) = rig.Channels();
        // Frame 7 sits at position 3.5, past the last sample, so 0.5 is held instead of fading
        // towards zero.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.5f, 0f, 0f], left);
        Assert.Equal(left, right);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(22050)]
    [InlineData(44100)]
    [InlineData(48000)]
    [InlineData(8000)]
    public void OneSecondOfMixingMovesASourceByOneSecondOfItsClip(int frequency)
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Ramp(2 * frequency, frequency));
        source.Play();

        // The ramp lasts two seconds, so the source is still mid-clip after one.
        rig.Output.Advance(1.0);

        Assert.Equal(frequency, source.TimeSamples);
        Assert.Equal(1f, source.Time);
    }

    [Fact]
    public void The48kHzClipIsReadAtItsOwnPace()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Ramp(480, 48000));
        source.Play();

        rig.Output.Pull(441);

        // 441 frames at 44.1 kHz are 10 ms: 480 frames of the clip, the last mixed one at 440 × 48000 / 44100.
        var left = rig.Channels().Left;
        Assert.Equal(440 * 48000.0 / 44100 / 480, left[440], 1e-5);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SamplesWrittenIntoAClipAreWhatItPlaysAndWhatItReadsBack()
    {
        var rig = new AudioRig();
        var clip = AudioRig.Mono(44100, 0.1f, 0.2f, 0.3f, 0.4f);
        var read = new float[4];

        // Two of the three samples fit from offset 2 and the third is dropped, yet the call
        // succeeds. Offset 4 is the clip's end, so the next call returns false and changes
        // nothing.
        Assert.True(clip.SetData([0.9f, 0.8f, 0.7f], offsetSamples: 2));
        Assert.False(clip.SetData([0.5f], offsetSamples: 4));
        rig.Source(clip).Play();
        rig.Output.Pull(4);

        Assert.Equal([0.1f, 0.2f, 0.9f, 0.8f], rig.Channels().Left);
        Assert.Equal(4, clip.GetData(read, 0));
        Assert.Equal([0.1f, 0.2f, 0.9f, 0.8f], read);
    }

    [Fact]
    public void TheTapReceivesExactlyTheBlocksThatWereMixed()
    {
        var rig = new AudioRig();
        rig.Source(AudioRig.Ramp(5000, 32000), volume: 0.7f).Play();
        var mixed = new List<float>();
        var block = new float[2 * 333];

        for (var i = 0; i < 10; i++)
        {
            rig.Mixer.Mix(block);
            mixed.AddRange(block);
        }

        Assert.Equal(mixed, rig.Heard);
        Assert.Equal(3330, rig.Mixer.FramesMixed);
        // Guards against comparing silence with silence: the last frame is near clip sample 2415
        // of 5000, about 0.34 after the volume.
        Assert.Contains(mixed, sample => sample > 0.3f);
    }
}
