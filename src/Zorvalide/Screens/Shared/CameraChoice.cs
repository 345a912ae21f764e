using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Host;

namespace Zorvalide.Screens;

/// <summary>Which back camera, and which of its sizes, the page photo and scanning screens open.</summary>
public static class CameraChoice
{
    /// <summary>The first back camera whose kind is not wide-angle, else the last back wide-angle one, else the first device.</summary>
    /// <exception cref="CameraException">There is no camera at all.</exception>
    public static CameraDevice BestBackCamera(IReadOnlyList<CameraDevice> devices)
    {
        if (devices.Count == 0)
        {
            throw new CameraException("No camera device found");
        }
        var choice = devices[0];
        foreach (var device in devices)
        {
            if (device.IsFrontFacing)
            {
                continue;
            }
            if (device.Kind != CameraKind.WideAngle)
            {
                return device;
            }
            choice = device;
        }
        return choice;
    }

    /// <summary>The largest of the device's sizes (the first of equal areas) within <paramref name="maxSide"/> on both sides;
    /// 0 × 0 at 0 Hz, the device's own choice, when none fits.</summary>
    public static Resolution LargestWithin(CameraDevice device, int maxSide)
    {
        Resolution? best = null;
        foreach (var resolution in device.AvailableResolutions)
        {
            if (resolution.Width <= maxSide && resolution.Height <= maxSide
                && (best == null || (long)resolution.Width * resolution.Height > (long)best.Value.Width * best.Value.Height))
            {
                best = resolution;
            }
        }
        return best ?? new Resolution(0, 0, 0);
    }

    /// <summary>"1280 x 800 @ 30Hz".</summary>
    public static string Describe(Resolution resolution) =>
        resolution.Width + " x " + resolution.Height + " @ " + resolution.RefreshRate + "Hz";
}
