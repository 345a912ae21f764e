/*
 * Steps a RadialProgress and the ProgressPercent reading it through headless frames, then checks
 * the label and the middle object's visibility, before and after a reset.
 */
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;

namespace Zorvalide.Tests.Screens;

public sealed class ProgressPercentTests
{
    /// <summary>
    /// Fractions are cut, not rounded: 0.999 gives 99. A tiny fill still shows "0 %", while exactly
    /// 0 shows nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, "")]
    [InlineData(0.004f, "0 %")]
    [InlineData(0.425f, "42 %")]
    [InlineData(0.999f, "99 %")]
    [InlineData(1f, "100 %")]
    public void TheRingsFillIsWrittenAsAWholePercentage(float target, string shown)
    {
        var host = new HeadlessHost();
        var ring = host.Scene.CreateObject("Ring");
        var progress = ring.AddComponent<RadialProgress>();
        // Fast enough for the fill to reach its target within the two frames stepped.
        progress.Speed = 1000;
        var percent = ring.AddComponent<ProgressPercent>();
        var middle = ring.CreateChild("Middle");
        (percent.progress, percent.label, percent.middle) = (progress, middle.AddComponent<Text>(), middle);

        progress.SetTargetFill(target);
        host.Step(2);

        Assert.Equal(shown, percent.label.Content);
        Assert.Equal(target > 0, middle.ActiveSelf);
        progress.Reset();
        host.Step();
        Assert.Equal("", percent.label.Content);
        Assert.False(middle.ActiveSelf);
    }
}
