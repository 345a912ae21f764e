using Zorvalide.Platform;

namespace Zorvalide.Screens;

/// <summary>Screens found by the names of their scene objects.</summary>
public static class Transition
{
    /// <summary>The screen on the active scene object named <paramref name="canvasName"/>; null when there is none.</summary>
    public static FadeCanvas? GetCanvasGroupWithName(string canvasName) => Engine.Scene.Find(canvasName)?.GetComponent<FadeCanvas>();

    public static void FadeBetween(string canvasGroupToHideName, string canvasGroupToDisplayName)
    {
        var source = GetCanvasGroupWithName(canvasGroupToHideName)
            ?? throw new InvalidOperationException("No active screen named \"" + canvasGroupToHideName + "\" to leave.");
        source.CanvasTransition(canvasGroupToDisplayName);
    }
}
