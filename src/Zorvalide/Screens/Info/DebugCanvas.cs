/*
 * Recomputes the shown rate from the latest frame's duration at every update, without averaging.
 */
using System.Globalization;
using Zorvalide.Foundation;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The frame-rate overlay of debug mode.</summary>
public sealed class DebugCanvas : Component
{
    public Text fps = null!;

    protected override void Update()
    {
        var frame = SceneObject.Scene.Clock.DeltaTime;
        // A zero duration is excluded before dividing; 0.03 seconds gives "33 fps".
        fps.Content = !Tools.IsDebugActivate() || frame <= 0
            ? ""
            : Math.Round(1 / frame, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + " fps";
    }
}
