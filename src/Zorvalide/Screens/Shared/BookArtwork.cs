/*
 * Paints a second set of white button icons on a 128-pixel square and registers each as a sprite,
 * painted when its resource is asked for. Register walks the table of names and drawing functions;
 * most drawings go through Icon, which fills the union of its shapes, while those needing a hole
 * or a second fill use a Painter directly. The paths share the "Images/buttons/" prefix with
 * Artwork's icons, so a new name must not repeat one of the names there.
 */
using System.Numerics;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The icons of the library and book screens under "Images/buttons/", drawn in code on first use.</summary>
public static class BookArtwork
{
    private const int IconSize = 128;

    private static readonly Color32 White = new(255, 255, 255, 255);

    private static readonly Dictionary<string, Func<Painter>> Icons = new()
    {
        ["download"] = Download,
        ["photo"] = Camera,
        ["retake"] = Retake,
        ["play"] = Play,
        ["edit"] = Pencil,
        ["switch_user"] = People,
        ["reload"] = Reload,
        ["print"] = Printer,
        ["upload"] = Upload,
        ["warning"] = Warning,
        ["face"] = Face,
        ["ok"] = Check,
    };

    /// <summary>
    /// Read straight from the table, so a newly added icon appears here as well.
    /// </summary>
    public static IReadOnlyCollection<string> IconNames => Icons.Keys;

    public static void Register(ResourceRegistry resources)
    {
        foreach (var (name, draw) in Icons)
        {
            resources.RegisterLazy("Images/buttons/" + name, () => Sprite.Create(draw().Texture, name));
        }
    }

    private static Painter Icon(params Painter.Shape[] shapes)
    {
        var painter = new Painter(IconSize, IconSize);
        painter.Fill(Painter.Union(shapes), White);
        return painter;
    }

    private static Painter Download() => Icon(
        Painter.Segment(new(64, 108), new(64, 46), 10),
        Painter.Segment(new(64, 40), new(36, 68), 10),
        Painter.Segment(new(64, 40), new(92, 68), 10),
        Painter.Segment(new(24, 20), new(104, 20), 8));

    private static Painter Upload() => Icon(
        Painter.Segment(new(64, 40), new(64, 102), 10),
        Painter.Segment(new(64, 108), new(36, 80), 10),
        Painter.Segment(new(64, 108), new(92, 80), 10),
        Painter.Segment(new(24, 20), new(104, 20), 8));

    /// <summary>
    /// The lens hole of radius 20 is cut out of the body first, then a disc of 11 is filled inside
    /// it, leaving a clear ring 9 wide.
    /// </summary>
    private static Painter Camera()
    {
        var painter = new Painter(IconSize, IconSize);
        var body = Painter.Union(Painter.RoundedBox(64, 58, 48, 34, 12), Painter.RoundedBox(64, 94, 18, 10, 4));
        painter.Fill(Painter.Subtract(body, Painter.Circle(64, 58, 20)), White);
        painter.Fill(Painter.Circle(64, 58, 11), White);
        return painter;
    }

    /// <summary>
    /// The filter drops the 45° wedge between the right-hand axis and the diagonal. The arrowhead
    /// stands on y = 64, where the arc's lower cut end lies.
    /// </summary>
    private static Painter Retake() => Icon(
        Painter.Arc(64, 64, 40, 8, (x, y) => !(x > 0 && y > 0 && y < x)),
        Painter.Polygon([new(96, 64), new(118, 64), new(107, 86)]));

    private static Painter Check() => Icon(
        Painter.Segment(new(24, 66), new(52, 36), 11),
        Painter.Segment(new(52, 36), new(104, 96), 11));

    private static Painter Play() => Icon(Painter.Polygon([new(40, 24), new(40, 104), new(104, 64)]));

    private static Painter Pencil() => Icon(
        Painter.Segment(new(36, 36), new(96, 96), 13),
        Painter.Polygon([new(18, 18), new(44, 26), new(26, 44)]));

    private static Painter People() => Icon(
        Painter.Circle(46, 84, 16), Painter.RoundedBox(46, 40, 28, 20, 16),
        Painter.Circle(88, 88, 13), Painter.RoundedBox(90, 46, 22, 18, 14));

    /// <summary>
    /// The gap reaches up to y = 2x, about 63°, and here the arrowhead sits at its upper end.
    /// </summary>
    private static Painter Reload() => Icon(
        Painter.Arc(64, 64, 38, 8, (x, y) => !(x > 0 && y > 0 && y < x * 2)),
        Painter.Polygon([new(82, 104), new(104, 82), new(108, 110)]));

    /// <summary>
    /// A gap of 4 parts the upper sheet from the body, while the lower one overlaps it by 6 and
    /// merges with it.
    /// </summary>
    private static Painter Printer() => Icon(
        Painter.RoundedBox(64, 62, 50, 24, 8),
        Painter.Box(36, 90, 92, 112),
        Painter.Box(36, 16, 92, 44));

    private static Painter Warning()
    {
        var painter = new Painter(IconSize, IconSize);
        // The exclamation mark is subtracted from the triangle, so it shows as a hole and not as a
        // second colour.
        painter.Fill(Painter.Subtract(Painter.Polygon([new(64, 116), new(122, 14), new(6, 14)]),
            Painter.Union(Painter.Segment(new(64, 80), new(64, 48), 7), Painter.Circle(64, 32, 7))), White);
        return painter;
    }

    private static Painter Face()
    {
        var painter = new Painter(IconSize, IconSize);
        // The arc's filter keeps only what lies more than 8 below its centre, which makes a smile;
        // mouth and eyes are cut out of the disc together.
        var holes = Painter.Union(Painter.Circle(48, 76, 8), Painter.Circle(80, 76, 8), Painter.Arc(64, 60, 26, 5, (_, y) => y < -8));
        painter.Fill(Painter.Subtract(Painter.Circle(64, 64, 52), holes), White);
        return painter;
    }
}
