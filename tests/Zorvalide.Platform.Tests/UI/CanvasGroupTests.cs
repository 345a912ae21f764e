/*
 * Checks that a CanvasGroup keeps its alpha within 0 to 1 and how nested groups combine. The tests
 * build objects in a headless host's scene and read the static Effective methods, which answer for
 * an object from the groups on it and above it. No frame is stepped, so a change must show at
 * once.
 */
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.UI;

namespace Zorvalide.Platform.Tests.UI;

public class CanvasGroupTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// NaN needs its own rule, because an ordinary clamp would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void AlphaIsClamped(float given, float kept)
    {
        var group = host.Scene.CreateObject("group").AddComponent<CanvasGroup>();
        group.Alpha = given;
        Assert.Equal(kept, group.Alpha);
    }

    [Fact]
    public void AlphaMultipliesDownTheTreeAndSwitchesTurnOffTheSubtree()
    {
        var screen = host.Scene.CreateObject("screen");
        var outer = screen.AddComponent<CanvasGroup>();
        var panel = screen.CreateChild("panel");
        var inner = panel.AddComponent<CanvasGroup>();
        var button = panel.CreateChild("button");
        outer.Alpha = 0.5f;
        inner.Alpha = 0.4f;

        Assert.Equal(0.2f, CanvasGroup.EffectiveAlpha(button), 5);
        Assert.True(CanvasGroup.EffectiveInteractable(button));

        outer.Interactable = false;
        inner.BlocksRaycasts = false;
        Assert.False(CanvasGroup.EffectiveInteractable(button));
        Assert.False(CanvasGroup.EffectiveBlocksRaycasts(button));
        // The inner group sits below the screen, so its switch doesn't reach up.
        Assert.True(CanvasGroup.EffectiveBlocksRaycasts(screen));

        // A disabled group drops out entirely: 0.5 × 0.4 = 0.2 becomes 0.4.
        outer.Enabled = false;
        Assert.True(CanvasGroup.EffectiveInteractable(button));
        Assert.Equal(0.4f, CanvasGroup.EffectiveAlpha(button), 5);
    }
}
