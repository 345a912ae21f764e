/*
 * Fades the outline of a widget in and out again and samples its colour on the way. The
 * constructor builds a panel with one active and one inactive outlined child, and the nested
 * canvas starts the fades as tasks whose end the test can wait for.
 */
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Screens;

public sealed class OutlineFadeTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly OutlinedPanel panel;
    private readonly Outline shown;
    private readonly Outline hidden;

    public OutlineFadeTests()
    {
        var root = app.HeadlessHost.Scene.CreateObject("Panel");
        root.AddComponent<CanvasGroup>();
        panel = root.AddComponent<OutlinedPanel>();
        shown = root.CreateChild("Shown").AddComponent<Outline>();
        var inactive = root.CreateChild("Hidden");
        hidden = inactive.AddComponent<Outline>();
        hidden.Enabled = false;
        // This child is inactive and its outline disabled, so the fade has to pass it over.
        inactive.SetActive(false);
        app.HeadlessHost.Step();
    }

    public void Dispose() => app.Dispose();

    [Fact]
    public void OutlinesOfActiveWidgetsFadeInTowardsHalfBlackAndOutAgain()
    {
        var alphas = new List<float>();
        var task = panel.ShowOutline();
        while (!task.IsDone)
        {
            // The alpha is noted once a frame; the list must equal its sorted self, which means
            // that it never falls during the fade in.
            alphas.Add(shown.EffectColor.A);
            app.HeadlessHost.Step();
        }

        Assert.True(shown.Enabled);
        Assert.Equal(alphas.Order(), alphas);
        Assert.InRange(shown.EffectColor.A, 0.25f, 0.5f);
        Assert.Equal((0f, 0f, 0f), (shown.EffectColor.R, shown.EffectColor.G, shown.EffectColor.B));
        Assert.False(hidden.Enabled);

        var hide = panel.HideOutline();
        app.HeadlessHost.RunUntil(() => hide.IsDone, 1);
        Assert.False(shown.Enabled);
        Assert.True(shown.EffectColor.A < 0.5f);
    }

    /// <summary>
    /// Makes the fades inherited from FadeCanvas callable from the test, with the inherited group
    /// and duration.
    /// </summary>
    private sealed class OutlinedPanel : FadeCanvas
    {
        public TaskHandle ShowOutline() => StartTask(DoShowOutline(Group, outlineTimeTransition));

        public TaskHandle HideOutline() => StartTask(DoHideOutline(Group, outlineTimeTransition));
    }
}
