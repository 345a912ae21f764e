using Zorvalide.Platform.Scene3D;

namespace Zorvalide.Playback;

/// <summary>The 16:10 picture inside a screen: bars on the long sides, in the screen's own units.</summary>
/// <param name="Picture">Where the picture goes, from the bottom-left corner.</param>
/// <param name="SideBar">Width of each of the left and right bars.</param>
/// <param name="TopBar">Height of each of the top and bottom bars.</param>
public readonly record struct Letterbox(PixelRect Picture, float SideBar, float TopBar)
{
    public const float Aspect = 1.6f;

    public static Letterbox For(float width, float height)
    {
        if (width / height > Aspect)
        {
            var side = (width - Aspect * height) / 2;
            return new Letterbox(new PixelRect(side, 0, width - 2 * side, height), side, 0);
        }
        var top = (height - width / Aspect) / 2;
        return new Letterbox(new PixelRect(0, top, width, height - 2 * top), 0, top);
    }
}
