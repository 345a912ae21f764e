using System.Numerics;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The tilt mark: it moves with the device's tilt and shows stronger the more upright the device is held.
/// A device without an accelerometer hides it.</summary>
public sealed class GyroHelper : Component
{
    public Graphic inImage = null!;

    private CanvasGroup? group;

    protected override void Update()
    {
        var device = Engine.Device;
        if (!device.SupportsAccelerometer)
        {
            SceneObject.SetActive(false);
            return;
        }
        var acceleration = device.Acceleration;
        RectTransform.Of(inImage.SceneObject).AnchoredPosition = new Vector2(acceleration.X * 200, acceleration.Y * 200);
        (group ??= SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>()).Alpha = 1.5f - MathF.Abs(acceleration.Z);
    }
}
