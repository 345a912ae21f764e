using Zorvalide.Platform.Audio;
using Zorvalide.Screens;

namespace Zorvalide.Tests.Screens;

/// <summary>The narration recorder's arithmetic as tables: the sample rate for a device's limits, the time labels, the
/// levelling and the volume bars.</summary>
public sealed class RecorderRulesTests
{
    [Theory]
    [InlineData(8000, 48000, 44100)]
    [InlineData(8000, 22050, 22050)]
    [InlineData(48000, 96000, 48000)]
    [InlineData(0, 0, 44100)]
    [InlineData(44100, 44100, 44100)]
    [InlineData(16000, 16000, 16000)]
    public void TheSampleRateIs44100WhereTheDeviceAllowsElseTheNearestItTakes(int min, int max, int rate) =>
        Assert.Equal(rate, RecordingAudioInterface.ChooseSampleRate(min, max));

    [Theory]
    [InlineData(7.25f, "07:25")]
    [InlineData(12.5f, "12:50")]
    [InlineData(125f, "125:00")]
    [InlineData(0f, "00:00")]
    [InlineData(3.9f, "03:90")]
    [InlineData(0.05f, "00:05")]
    public void TimesShowWholeSecondsAndHundredthsOfAtLeastTwoDigits(float time, string text) =>
        Assert.Equal(text, RecordingAudioInterface.intToTimeString(time));

    /// <summary>The largest value, not the largest magnitude, becomes 0.85; a clip with nothing above 0 is left as it is (no NaN).</summary>
    [Theory]
    [InlineData(new[] { 0.5f, -0.25f, 0.1f }, new[] { 0.85f, -0.425f, 0.17f })]
    [InlineData(new[] { 0.2f, -0.5f }, new[] { 0.85f, -2.125f })]
    [InlineData(new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 0f })]
    [InlineData(new[] { -0.5f, -0.1f, 0f }, new[] { -0.5f, -0.1f, 0f })]
    [InlineData(new[] { 1f, -1f }, new[] { 0.85f, -0.85f })]
    public void LevellingScalesTheLargestValueTo085(float[] samples, float[] levelled)
    {
        var clip = new AudioClip("voice", samples, 1, 44100);

        RecordingAudioInterface.EqualizeVolume(clip);

        Assert.Equal(levelled, clip.Data.ToArray(), (a, b) => Math.Abs(a - b) < 1e-6f);
    }

    /// <summary>At 44100 Hz a bar covers 441 samples: 10 s make 1000 bars, and a last incomplete run is left out.</summary>
    [Fact]
    public void EachBarIsTheMeanMagnitudeOfAWholeRun()
    {
        var samples = new float[(441 * 1000) + 440];
        samples[0] = 0.441f;
        samples[441] = -0.882f;

        var levels = RecordingAudioInterface.BarLevels(samples, 441);

        Assert.Equal(1000, levels.Count);
        Assert.Equal([0.001f, 0.002f, 0f], levels[..3], (a, b) => Math.Abs(a - b) < 1e-7f);
    }
}
