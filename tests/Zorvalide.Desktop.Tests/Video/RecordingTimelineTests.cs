using Microsoft.Extensions.Time.Testing;
using Zorvalide.Desktop.Video;
using Zorvalide.Platform.Audio;

namespace Zorvalide.Desktop.Tests.Video;

/// <summary>Where a recording puts the window's pictures against its sound: a mixer that makes the sound in blocks on a
/// clock of its own, and a window whose frames start a little late and take a while to draw before they are captured,
/// some of them longer than a frame (a scene being shown the first time).</summary>
public sealed class RecordingTimelineTests
{
    private const int Rate = AudioMixer.SampleRate;
    private const int VideoRate = ScreenRecorder.FrameRate;

    /// <summary>A picture's sound time is where a sound started in its frame begins in the recording: the frames mixed
    /// when the frame started, which grow by whole blocks. The picture must come at that time in the video, to within half
    /// a video frame (the window faster than the video, as it is) and a block (the blocks' grain, and the clock seeing a
    /// new block only at the next frame), and on it to an eighth of a video frame on average.</summary>
    [Theory]
    [InlineData(60, 1024, 0.0, 0)]
    [InlineData(60, 1024, 0.013, 7)]
    [InlineData(60, 441, 0.004, 0)]
    [InlineData(60, 441, 0.009, 12)]
    [InlineData(50, 2048, 0.021, 0)]
    [InlineData(45, 441, 0.002, 5)]
    public void AFrameDrawnAtSoundTimeTLandsAtVideoTimeT(int windowRate, int blockFrames, double mixerStart, int slowEvery)
    {
        var time = new FakeTimeProvider();
        var origin = time.GetTimestamp();
        double Now() => time.GetElapsedTime(origin).TotalSeconds;
        var blockSeconds = (double)blockFrames / Rate;
        long Mixed(double at) => at < mixerStart ? 0 : ((long)Math.Floor((at - mixerStart) / blockSeconds) + 1) * blockFrames;
        var clock = new SoundClock(() => Mixed(Now()), Rate, 1.5 / VideoRate, time);
        var schedule = new FrameSchedule(VideoRate);
        var random = new Random(windowRate + blockFrames);
        var errors = new List<double>();

        for (var frame = 0; frame < 10 * windowRate; frame++)
        {
            // A frame that ran over starts the next one late.
            var started = Math.Max(Now(), (double)frame / windowRate + random.NextDouble() * 0.002);
            time.Advance(TimeSpan.FromSeconds(started - Now()));
            var startedAt = time.GetTimestamp();
            var slow = slowEvery > 0 && frame % slowEvery == slowEvery - 1;
            time.Advance(TimeSpan.FromSeconds(slow ? 0.025 : 0.001 + random.NextDouble() * 0.004));
            var first = schedule.Written;
            if (schedule.Take(clock.SecondsAt(startedAt)) > 0)
            {
                errors.Add((double)first / VideoRate - (double)Mixed(started) / Rate);
            }
        }

        var allowed = 0.5 / VideoRate + blockSeconds;
        Assert.All(errors, error => Assert.InRange(error, -allowed, allowed));
        Assert.InRange(errors.Average(), -0.125 / VideoRate, 0.125 / VideoRate);
    }
}
