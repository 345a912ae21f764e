/*
 * Covers the playback state of an AudioSource: playing, pausing, stopping, looping, seeking and
 * one-shots. Tests change the source between pulls of the virtual output, then check TimeSamples
 * and IsPlaying against the frames mixed and the samples heard. One test instead mixes on a
 * background thread, to show that state changes hold while a block may be in progress.
 */
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Tests.Support;

namespace Zorvalide.Platform.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void PauseHoldsTheTimeToTheSampleAndResumeGoesOnFromThere()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Ramp(10_000));
        source.Play();

        rig.Output.Pull(1000);
        source.Pause();
        rig.Output.Pull(5000);
        Assert.Equal(1000, source.TimeSamples);
        Assert.False(source.IsPlaying);
        source.UnPause();
        rig.Output.Pull(234);

        Assert.Equal(1234, source.TimeSamples);
        var left = rig.Channels().Left;
        Assert.All(left[1000..6000], sample => Assert.Equal(0f, sample));
        // The ramp continues at sample 1000, so the 5000 frames mixed during the pause consumed
        // none of the clip.
        Assert.Equal(Enumerable.Range(1000, 234).Select(i => i / 10_000f), left[6000..]);
    }

    [Fact]
    public async Task AgainstAThreadMixingWithoutRestAPausedOrSetTimeHoldsOnceTheCallReturns()
    {
        var rig = new AudioRig(listen: false);
        var source = rig.Source(AudioRig.Ramp(10 * 44100));
        // Looping keeps the source from reaching its end however fast the other thread mixes.
        source.Loop = true;
        source.Play();
        using var stop = new CancellationTokenSource();
        var mixing = Task.Run(() =>
        {
            var block = new float[2 * 512];
            while (!stop.IsCancellationRequested)
            {
                rig.Mixer.Mix(block);
            }
        });

        for (var round = 0; round < 50; round++)
        {
            source.Pause();
            source.TimeSamples = round * 1000;
            // Gives the mixing thread time to finish a block that was under way. If such a block
            // could still store its own position after Pause or the seek returned, the next
            // assertion would see it.
            Thread.SpinWait(20_000);
            Assert.Equal(round * 1000, source.TimeSamples);
            var mixedBefore = rig.Mixer.FramesMixed;
            source.UnPause();
            var paused = round * 1000;
            // Resuming counts as proven once more than 2048 further frames, over four blocks of
            // 512, are mixed and the position has left the paused one. The timeout turns a stuck
            // source into a failure instead of a hang.
            Assert.True(SpinWait.SpinUntil(() => rig.Mixer.FramesMixed > mixedBefore + 2048 && source.TimeSamples != paused, TimeSpan.FromSeconds(10)));
        }
        stop.Cancel();
        // Awaiting the task also rethrows any exception from the mixing thread, which would
        // otherwise go unnoticed.
        await mixing;
    }

    [Fact]
    public void PlayResumesAPausedSourceAndStopSendsItBackToTheStart()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Ramp(1000));
        source.Play();
        rig.Output.Pull(100);
        source.Pause();
        // Play on a paused source continues from 100 instead of restarting, so 50 more frames give
        // 150.
        source.Play();
        rig.Output.Pull(50);
        Assert.Equal(150, source.TimeSamples);

        source.Stop();
        Assert.Equal(0, source.TimeSamples);
        Assert.False(source.IsPlaying);
        rig.Output.Pull(10);
        source.Play();
        rig.Output.Pull(3);

        // The rig has heard 100 + 50 + 10 frames by the second Play, so frame 160 is the first
        // after the restart.
        Assert.Equal([0f, 0.001f, 0.002f], rig.Channels(160).Left);
    }

    [Fact]
    public void ALoopingSourceWrapsAroundItsClipAndAnotherEndsBackAtTimeZero()
    {
        var rig = new AudioRig();
        var looping = rig.Source(AudioRig.Mono(44100, 0.25f, 0.5f, 0.75f), volume: 1f);
        looping.Loop = true;
        looping.Play();
        var once = rig.Source(AudioRig.Mono(44100, 0.125f, 0.125f), volume: 1f);
        once.Play();

        rig.Output.Pull(7);

        // The short clip adds 0.125 to the first two frames, then drops out. Seven frames over a
        // three-sample loop leave the looping source at 7 mod 3 = 1.
        Assert.Equal([0.375f, 0.625f, 0.75f, 0.25f, 0.5f, 0.75f, 0.25f], rig.Channels().Left);
        Assert.Equal(1, looping.TimeSamples);
        Assert.True(looping.IsPlaying);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
    }

    /// <summary>
    /// Seconds times frequency gives the position, which lands on a whole sample: 0.25 s at 22050
    /// Hz is 5512.5 and becomes 5512. Times outside the three-second clip are clamped, so 99 s
    /// gives its length and -1 s gives 0.
    /// </summary>
    [Theory]
    [InlineData(44100, 0.5f, 22050)]
    [InlineData(22050, 0.25f, 5512)]
    [InlineData(48000, 2.5f, 120000)]
    [InlineData(44100, 0.1f, 4410)]
    [InlineData(44100, 99f, 3 * 44100)]
    [InlineData(44100, -1f, 0)]
    public void SettingTheTimeMovesToTheSampleItNamesWithinTheClip(int frequency, float seconds, int expectedSample)
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Ramp(3 * frequency, frequency));

        source.Time = seconds;

        Assert.Equal(expectedSample, source.TimeSamples);
    }

    [Fact]
    public void MixingStartsWhereTheTimeWasSetAndSettingTheClipStartsAgainAtZero()
    {
        var rig = new AudioRig();
        var ramp = AudioRig.Ramp(100);
        var source = rig.Source(ramp);
        source.TimeSamples = 40;
        source.Play();
        rig.Output.Pull(2);
        // Seeking while playing takes effect on the next frame: 0.0005 × 44100 is 22.05, so sample
        // 22 is heard, without the fraction.
        source.Time = 0.0005f;
        rig.Output.Pull(1);

        Assert.Equal([0.4f, 0.41f, 0.22f], rig.Channels().Left);

        // Assigning a clip resets the position and stops playback, even though this ramp has the
        // same contents as the old one.
        source.Clip = AudioRig.Ramp(100);
        Assert.Equal(0, source.TimeSamples);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void AOneShotPlaysOnceOverTheClipAtTheScaledVolumeWithoutMovingTheClipsTime()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Mono(44100, 0.5f, 0.5f, 0.5f, 0.5f), volume: 0.5f);
        source.Play();
        rig.Output.Pull(1);

        source.PlayOneShot(AudioRig.Mono(22050, 0.5f, 1f), 0.5f);
        rig.Output.Pull(5);

        // The one-shot's gain is 0.5 × 0.5 = 0.25, and its two samples at half the output rate
        // cover four frames: 0.125, 0.1875 halfway between, 0.25, then 0.25 held. The main clip
        // ends after frame 3, so frame 4 carries the one-shot alone.
        Assert.Equal([0.25f, 0.25f + 0.125f, 0.25f + 0.1875f, 0.25f + 0.25f, 0.25f, 0f], rig.Channels().Left);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void ASourceWithoutAClipPlaysAOneShotAndIsPlayingUntilItEnds()
    {
        var rig = new AudioRig();
        var source = rig.Source();

        source.PlayOneShot(AudioRig.Mono(44100, 1f, 1f, 1f));
        rig.Output.Pull(2);
        Assert.True(source.IsPlaying);
        // Pausing holds one-shots too. Two of its three samples were heard, the ten paused frames
        // are silent, and the third sample follows after UnPause.
        source.Pause();
        Assert.False(source.IsPlaying);
        rig.Output.Pull(10);
        source.UnPause();
        rig.Output.Pull(2);

        Assert.False(source.IsPlaying);
        Assert.Equal(3, rig.Channels().Left.Count(sample => sample == 1f));
    }

    [Fact]
    public void DeactivatingTheObjectStopsTheSourceAndAnInactiveSourceDoesNotPlay()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Ramp(1000));
        source.Play();
        rig.Output.Pull(10);

        source.SceneObject.SetActive(false);
        // Play on an inactive object doesn't throw: the source stays stopped at zero and a warning
        // is logged.
        source.Play();
        rig.Output.Pull(10);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        Assert.All(rig.Channels(10).Left, sample => Assert.Equal(0f, sample));
        Assert.Contains(rig.Host.Log.Messages, message => message.Level == LogLevel.Warning && message.Text.Contains("inactive"));
    }
}
