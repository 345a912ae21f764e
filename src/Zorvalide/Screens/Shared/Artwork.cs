/*
 * Draws pictures with Painter shapes and registers them as sprites under resource paths. Register
 * ties each name in the icon and flag tables, and each loading frame number, to a function that
 * paints only when the resource is asked for; the transparent picture alone is made at once.
 * AppIcon stands apart and returns its texture directly. Coordinates have y growing upward, and a
 * later Fill paints over an earlier one, so the order of fills inside a drawing matters.
 */
using System.Numerics;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The app's own pictures, drawn in code on first use: button icons, flags, loading frames, the transparent picture.</summary>
public static class Artwork
{
    /// <summary>
    /// Sets both how many frames are registered, "00" to "11", and the angle between them: 360° /
    /// 12 = 30° a frame in Eyes and Dots.
    /// </summary>
    public const int LoadingFrameCount = 12;

    /// <summary>
    /// The icon shapes use literal coordinates on a 128 grid, so a new size here would not scale
    /// them.
    /// </summary>
    private const int IconSize = 128;
    /// <summary>
    /// Several flags repeat 120 and 80, or fractions of them, as literals; a change here has to be
    /// carried into those too.
    /// </summary>
    private const int FlagWidth = 120;
    private const int FlagHeight = 80;

    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// Each key is the last part of a path under "Images/buttons/" and also the sprite's name. The
    /// values are functions, so building the table paints nothing.
    /// </summary>
    private static readonly Dictionary<string, Func<Painter>> Icons = new()
    {
        ["setting"] = Gear,
        ["save"] = SaveArrow,
        ["play_sound"] = Speaker,
        ["microphone"] = Microphone,
        ["buy"] = Bag,
        ["back"] = BackArrow,
        ["top"] = UpArrow,
        ["close"] = Cross,
        ["info"] = InfoMark,
        ["scan"] = ScanFrame,
        ["flash"] = Lightning,
        ["folder"] = Folder,
        ["pause"] = PauseBars,
        ["record"] = RecordDot,
        ["check"] = Tick,
        ["mail"] = Envelope,
        ["privacy"] = Shield,
        ["social"] = Heart,
        ["copy"] = TwoSheets,
    };

    private static readonly Dictionary<string, Func<Painter>> Flags = new()
    {
        ["fr"] = () => VerticalBands(Rgb(0x0055A4), Rgb(0xFFFFFF), Rgb(0xEF4135)),
        ["ca"] = Canada,
        ["en"] = UnitedKingdom,
        ["us"] = UnitedStates,
        ["de"] = () => HorizontalBands(Rgb(0x000000), Rgb(0xDD0000), Rgb(0xFFCE00)),
        ["kr"] = Korea,
        ["ch"] = China,
        ["cht"] = Taiwan,
    };

    public static void Register(ResourceRegistry resources)
    {
        foreach (var (name, draw) in Icons)
        {
            resources.RegisterLazy("Images/buttons/" + name, () => Sprite.Create(draw().Texture, name));
        }
        foreach (var (code, draw) in Flags)
        {
            resources.RegisterLazy("Images/flags/" + code, () => Sprite.Create(draw().Texture, code));
        }
        for (var frame = 0; frame < LoadingFrameCount; frame++)
        {
            // A for loop has one variable shared by all its lambdas, and they run after the loop
            // has ended. Without this copy each would see 12 instead of its own frame. The foreach
            // loops above get a fresh variable on every turn.
            var index = frame;
            var name = index.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            resources.RegisterLazy("Images/loading/eyes/" + name, () => Sprite.Create(Eyes(index).Texture, "eyes " + name));
            resources.RegisterLazy("Images/loading/dots/" + name, () => Sprite.Create(Dots(index).Texture, "dots " + name));
        }
        // Registered twice under one path, as a texture and as a sprite over that same texture, to
        // serve requests for either type.
        var transparent = new Texture2D(4, 4);
        resources.Register("Images/background/transparent", transparent);
        resources.Register("Images/background/transparent", Sprite.Create(transparent, "transparent"));
    }

    /// <summary>The app's icon, <paramref name="size"/> pixels square: the start screen's eyes on its yellow, in a rounded square.</summary>
    public static Texture2D AppIcon(int size)
    {
        var painter = new Painter(size, size);
        // The drawing is laid out on a 128 grid and scaled by this factor: at size 256 the unit is
        // 2 and the eyes centre on x = 80 and 176.
        var unit = size / 128f;
        painter.Fill(Painter.RoundedBox(64 * unit, 64 * unit, 60 * unit, 60 * unit, 26 * unit), ToColor32(Style.Sun));
        foreach (var cx in new[] { 40f, 88f })
        {
            // Ink, then a white ellipse 5 units smaller each way, leaves an ink rim; the pupil
            // goes on last, shifted 6 right and 4 down, so that both eyes look the same way.
            painter.Fill(Painter.Ellipse(cx * unit, 64 * unit, 22 * unit, 28 * unit), ToColor32(Style.Ink));
            painter.Fill(Painter.Ellipse(cx * unit, 64 * unit, 17 * unit, 23 * unit), White);
            painter.Fill(Painter.Circle((cx + 6) * unit, 60 * unit, 8 * unit), ToColor32(Style.Ink));
        }
        return painter.Texture;
    }

    /// <summary>
    /// Paints the union of the shapes in one white fill. A union can only add, so an icon with a
    /// hole must subtract it before passing the shape in.
    /// </summary>
    private static Painter Icon(params Painter.Shape[] shapes)
    {
        var painter = new Painter(IconSize, IconSize);
        painter.Fill(Painter.Union(shapes), White);
        return painter;
    }

    private static Painter PauseBars() => Icon(Painter.RoundedBox(44, 64, 13, 40, 6), Painter.RoundedBox(84, 64, 13, 40, 6));

    private static Painter RecordDot() => Icon(Painter.Circle(64, 64, 34));

    /// <summary>
    /// Eight teeth stand 45° apart, the first running from (94, 64) to (110, 64). Their inner ends
    /// at radius 30 lie within the disc of radius 36, which joins them to it. The hub hole is taken
    /// from the finished union, so nothing can fill it again.
    /// </summary>
    private static Painter Gear()
    {
        var teeth = new List<Painter.Shape> { Painter.Circle(64, 64, 36) };
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            teeth.Add(Painter.Segment(new Vector2(64, 64) + direction * 30, new Vector2(64, 64) + direction * 46, 9));
        }
        var painter = new Painter(IconSize, IconSize);
        painter.Fill(Painter.Subtract(Painter.Union([.. teeth]), Painter.Circle(64, 64, 15)), White);
        return painter;
    }

    /// <summary>
    /// The arrow points down, its head meeting at (64, 44), into a tray whose sides rise from y =
    /// 22 to 40.
    /// </summary>
    private static Painter SaveArrow() => Icon(
        Painter.Segment(new(64, 104), new(64, 50), 9),
        Painter.Segment(new(64, 44), new(40, 68), 9),
        Painter.Segment(new(64, 44), new(88, 68), 9),
        Painter.Segment(new(22, 40), new(22, 22), 8),
        Painter.Segment(new(22, 22), new(106, 22), 8),
        Painter.Segment(new(106, 22), new(106, 40), 8));

    /// <summary>
    /// An arc's filter receives x and y measured from the arc's centre. Here it keeps the part to
    /// the right within about 54° of the horizontal, since |y| &lt; 1.4x, which gives two sound
    /// waves in front of the cone.
    /// </summary>
    private static Painter Speaker() => Icon(
        Painter.Polygon([new(18, 48), new(40, 48), new(66, 24), new(66, 104), new(40, 80), new(18, 80)]),
        Painter.Arc(70, 64, 20, 5, (x, y) => x > 4 && MathF.Abs(y) < x * 1.4f),
        Painter.Arc(70, 64, 38, 5, (x, y) => x > 8 && MathF.Abs(y) < x * 1.4f));

    /// <summary>
    /// The cradle is the lower half of a circle of radius 32 around (64, 70). It ends at (32, 70)
    /// and (96, 70), just where the two short upright segments take over.
    /// </summary>
    private static Painter Microphone() => Icon(
        Painter.RoundedBox(64, 78, 18, 32, 18),
        Painter.Arc(64, 70, 32, 5, (_, y) => y < 0),
        Painter.Segment(new(32, 70), new(32, 76), 5),
        Painter.Segment(new(96, 70), new(96, 76), 5),
        Painter.Segment(new(64, 38), new(64, 20), 5),
        Painter.Segment(new(44, 18), new(84, 18), 6));

    private static Painter Bag() => Icon(
        Painter.Polygon([new(24, 82), new(104, 82), new(96, 16), new(32, 16)]),
        Painter.Arc(64, 82, 20, 6, (_, y) => y >= 0));

    private static Painter BackArrow() => Icon(
        Painter.Segment(new(30, 64), new(100, 64), 10),
        Painter.Segment(new(30, 64), new(60, 94), 10),
        Painter.Segment(new(30, 64), new(60, 34), 10));

    private static Painter UpArrow() => Icon(
        Painter.Segment(new(64, 98), new(64, 28), 10),
        Painter.Segment(new(64, 98), new(34, 68), 10),
        Painter.Segment(new(64, 98), new(94, 68), 10));

    private static Painter Cross() => Icon(
        Painter.Segment(new(34, 34), new(94, 94), 10),
        Painter.Segment(new(34, 94), new(94, 34), 10));

    private static Painter InfoMark() => Icon(
        Painter.Circle(64, 98, 11),
        Painter.Segment(new(64, 74), new(64, 28), 10),
        Painter.Segment(new(50, 74), new(64, 74), 7),
        Painter.Segment(new(48, 26), new(80, 26), 7));

    private static Painter ScanFrame() => Icon(
        Painter.Segment(new(20, 90), new(20, 108), 6), Painter.Segment(new(20, 108), new(38, 108), 6),
        Painter.Segment(new(90, 108), new(108, 108), 6), Painter.Segment(new(108, 108), new(108, 90), 6),
        Painter.Segment(new(108, 38), new(108, 20), 6), Painter.Segment(new(108, 20), new(90, 20), 6),
        Painter.Segment(new(38, 20), new(20, 20), 6), Painter.Segment(new(20, 20), new(20, 38), 6),
        Painter.Segment(new(34, 64), new(94, 64), 5));

    private static Painter Lightning() => Icon(
        Painter.Polygon([new(72, 116), new(34, 58), new(60, 58), new(52, 12), new(94, 74), new(66, 74)]));

    /// <summary>
    /// RoundedBox takes a centre and half sizes, while Box takes two opposite corners. The body
    /// thus covers x 16 to 112 and y 22 to 90, the Box cuts a slit 2 units high near its foot, and
    /// the tab overlaps the body's top from y = 82.
    /// </summary>
    private static Painter Folder() => Icon(
        Painter.Subtract(Painter.RoundedBox(64, 56, 48, 34, 8), Painter.Box(24, 28, 104, 30)),
        Painter.RoundedBox(42, 92, 26, 10, 6));
    private static Painter Tick() => Icon(
        Painter.Segment(new(28, 64), new(54, 38), 11),
        Painter.Segment(new(54, 38), new(102, 90), 11));

    /// <summary>
    /// Subtracting a box 8 smaller in both half sizes leaves a frame 8 wide; the two flap lines
    /// meet at (64, 58).
    /// </summary>
    private static Painter Envelope() => Icon(
        Painter.Subtract(Painter.RoundedBox(64, 64, 46, 32, 8), Painter.RoundedBox(64, 64, 38, 24, 4)),
        Painter.Segment(new(22, 92), new(64, 58), 6),
        Painter.Segment(new(106, 92), new(64, 58), 6));

    private static Painter Shield() => Icon(
        Painter.Subtract(
            Painter.Polygon([new(64, 112), new(104, 98), new(100, 54), new(64, 16), new(28, 54), new(24, 98)]),
            Painter.Polygon([new(64, 100), new(94, 90), new(90, 58), new(64, 30), new(38, 58), new(34, 90)])),
        Painter.Segment(new(48, 66), new(60, 54), 6),
        Painter.Segment(new(60, 54), new(82, 78), 6));

    /// <summary>
    /// The circles overlap around x = 64 to form the lobes, and the triangle closes them to a point
    /// at y = 22.
    /// </summary>
    private static Painter Heart() => Icon(
        Painter.Circle(46, 78, 24),
        Painter.Circle(82, 78, 24),
        Painter.Polygon([new(24, 70), new(104, 70), new(64, 22)]));

    /// <summary>
    /// Each sheet is hollowed out before the union, so both outlines stay whole where the sheets
    /// overlap.
    /// </summary>
    private static Painter TwoSheets() => Icon(
        Painter.Subtract(Painter.RoundedBox(54, 74, 28, 34, 6), Painter.RoundedBox(54, 74, 20, 26, 3)),
        Painter.Subtract(Painter.RoundedBox(76, 52, 28, 34, 6), Painter.RoundedBox(76, 52, 20, 26, 3)));

    /// <summary>
    /// Clear paints the left third, so only the other two need a box.
    /// </summary>
    private static Painter VerticalBands(Color32 left, Color32 middle, Color32 right)
    {
        var painter = new Painter(FlagWidth, FlagHeight);
        painter.Clear(left);
        painter.Fill(Painter.Box(40, 0, 80, 80), middle);
        painter.Fill(Painter.Box(80, 0, 120, 80), right);
        return painter;
    }

    /// <summary>
    /// Because y grows upward, the top band has the highest range: about 53.3 to 80, with the
    /// middle from 26.7 and the bottom left over from Clear.
    /// </summary>
    private static Painter HorizontalBands(Color32 top, Color32 middle, Color32 bottom)
    {
        var painter = new Painter(FlagWidth, FlagHeight);
        var third = FlagHeight / 3f;
        painter.Clear(bottom);
        painter.Fill(Painter.Box(0, third, 120, 2 * third), middle);
        painter.Fill(Painter.Box(0, 2 * third, 120, 80), top);
        return painter;
    }

    private static Painter Canada()
    {
        var red = Rgb(0xD52B1E);
        var painter = new Painter(FlagWidth, FlagHeight);
        painter.Clear(Rgb(0xFFFFFF));
        painter.Fill(Painter.Box(0, 0, 30, 80), red);
        painter.Fill(Painter.Box(90, 0, 120, 80), red);
        // A simple leaf: a pointed shape on a short stem.
        painter.Fill(Painter.Union(
            Painter.Polygon([new(60, 66), new(68, 54), new(80, 58), new(74, 44), new(82, 40), new(64, 28), new(60, 30), new(56, 28), new(38, 40), new(46, 44), new(40, 58), new(52, 54)]),
            Painter.Segment(new(60, 32), new(60, 16), 2)), red);
        return painter;
    }

    private static Painter UnitedKingdom()
    {
        var blue = Rgb(0x012169);
        var red = Rgb(0xC8102E);
        var white = Rgb(0xFFFFFF);
        var painter = new Painter(FlagWidth, FlagHeight);
        painter.Clear(blue);
        // Painted from back to front: white diagonals, thinner red ones over them, then the
        // upright cross, which covers both. The white cross is 24 wide and the red one 14, which
        // leaves 5 of white on each side.
        painter.Fill(Painter.Union(Painter.Segment(new(0, 0), new(120, 80), 9), Painter.Segment(new(0, 80), new(120, 0), 9)), white);
        painter.Fill(Painter.Union(Painter.Segment(new(0, 0), new(120, 80), 3), Painter.Segment(new(0, 80), new(120, 0), 3)), red);
        painter.Fill(Painter.Union(Painter.Box(48, 0, 72, 80), Painter.Box(0, 28, 120, 52)), white);
        painter.Fill(Painter.Union(Painter.Box(53, 0, 67, 80), Painter.Box(0, 33, 120, 47)), red);
        return painter;
    }

    private static Painter UnitedStates()
    {
        var painter = new Painter(FlagWidth, FlagHeight);
        painter.Clear(Rgb(0xFFFFFF));
        var stripe = FlagHeight / 13f;
        // Steps of two paint stripes 0, 2, up to 12, seven red ones counted from the top; the six
        // white ones are the cleared ground between them.
        for (var i = 0; i < 13; i += 2)
        {
            painter.Fill(Painter.Box(0, FlagHeight - (i + 1) * stripe, FlagWidth, FlagHeight - i * stripe), Rgb(0xB22234));
        }
        // Seven stripes high, so its lower edge falls on a stripe border, at about y = 36.9. It
        // has to follow the stripes, which run the full width.
        painter.Fill(Painter.Box(0, FlagHeight - 7 * stripe, 52, FlagHeight), Rgb(0x3C3B6E));
        for (var row = 0; row < 5; row++)
        {
            for (var column = 0; column < 6; column++)
            {
                // Odd rows move 4 to the right, nearly half the column step of 8.4, to stagger the
                // stars.
                painter.Fill(Painter.Circle(5 + column * 8.4f + (row % 2) * 4, FlagHeight - 5 - row * 7.5f, 1.8f), Rgb(0xFFFFFF));
            }
        }
        return painter;
    }

    private static Painter Korea()
    {
        var painter = new Painter(FlagWidth, FlagHeight);
        painter.Clear(Rgb(0xFFFFFF));
        var red = Rgb(0xCD2E3A);
        var blue = Rgb(0x0047A0);
        painter.Fill(Painter.Circle(60, 40, 20), blue);
        // Taking the larger of two shape values intersects them, as a point must lie inside both.
        // Red therefore covers only the upper half of the disc: (60, 30) is in the disc but below
        // the box and stays blue.
        painter.Fill((x, y) => MathF.Max(Painter.Circle(60, 40, 20)(x, y), Painter.Box(0, 40, 120, 80)(x, y)), red);
        // Two half-size discs on the dividing line turn the straight border into a wave; they must
        // come after both halves.
        painter.Fill(Painter.Circle(50, 40, 10), red);
        painter.Fill(Painter.Circle(70, 40, 10), blue);
        var black = Rgb(0x000000);
        foreach (var (cx, cy, angle) in new[] { (20f, 66f, -0.59f), (100f, 66f, 0.59f), (20f, 14f, 0.59f), (100f, 14f, -0.59f) })
        {
            var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // This is the first direction turned by 90°, so bars -1, 0 and 1 lie side by side at
            // offsets -5, 0 and 5, each 18 long between its end points.
            var across = new Vector2(-along.Y, along.X);
            for (var bar = -1; bar <= 1; bar++)
            {
                var centre = new Vector2(cx, cy) + across * (bar * 5);
                painter.Fill(Painter.Segment(centre - along * 9, centre + along * 9, 1.6f), black);
            }
        }
        return painter;
    }

    private static Painter China()
    {
        var painter = new Painter(FlagWidth, FlagHeight);
        painter.Clear(Rgb(0xEE1C25));
        var yellow = Rgb(0xFFFF00);
        painter.Fill(Painter.Star(20, 60, 12), yellow);
        foreach (var (x, y) in new[] { (40f, 72f), (48f, 64f), (48f, 52f), (40f, 44f) })
        {
            // The last argument is the angle from the small star to the large one's centre at (20,
            // 60). For the star at (40, 44) it is Atan2(16, -20), about 2.47 radians.
            painter.Fill(Painter.Star(x, y, 4, MathF.Atan2(60 - y, 20 - x)), yellow);
        }
        return painter;
    }

    private static Painter Taiwan()
    {
        var painter = new Painter(FlagWidth, FlagHeight);
        painter.Clear(Rgb(0xFE0000));
        painter.Fill(Painter.Box(0, 40, 60, 80), Rgb(0x000095));
        var rays = new List<Vector2>();
        for (var i = 0; i < 24; i++)
        {
            // Radii of 16 and 10 take turns every 15°, so the 24 corners form a star of twelve
            // points around (30, 60), the middle of the blue field.
            var radius = i % 2 == 0 ? 16f : 10f;
            var angle = i * MathF.PI / 12;
            rays.Add(new Vector2(30 + radius * MathF.Cos(angle), 60 + radius * MathF.Sin(angle)));
        }
        painter.Fill(Painter.Polygon(rays), Rgb(0xFFFFFF));
        // The blue disc and the smaller white one over it leave a blue ring 1.5 wide between the
        // rays and the sun's centre.
        painter.Fill(Painter.Circle(30, 60, 8.5f), Rgb(0x000095));
        painter.Fill(Painter.Circle(30, 60, 7), Rgb(0xFFFFFF));
        return painter;
    }

    /// <summary>Two eyes whose pupils go round once in <see cref="LoadingFrameCount"/> frames, with a blink.</summary>
    private static Painter Eyes(int frame)
    {
        var painter = new Painter(160, 80);
        // Frame 0 puts the pupil at the right and frame 3, at 90°, at the top. Frame 12 would
        // equal frame 0, so the sequence loops without a jump.
        var angle = frame * 2 * MathF.PI / LoadingFrameCount;
        // Only frame 6 blinks: the outer height falls from 34 to 8.5 and the pupil is left out.
        // The exact comparison with 1 below holds because the value is one of these two literals.
        var openness = frame == LoadingFrameCount / 2 ? 0.25f : 1f;
        foreach (var cx in new[] { 48f, 112f })
        {
            painter.Fill(Painter.Ellipse(cx, 40, 28, 34 * openness), ToColor32(Style.Ink));
            painter.Fill(Painter.Ellipse(cx, 40, 23, 29 * openness), White);
            if (openness == 1)
            {
                painter.Fill(Painter.Circle(cx + 10 * MathF.Cos(angle), 40 + 12 * MathF.Sin(angle), 9), ToColor32(Style.Ink));
            }
        }
        return painter;
    }

    /// <summary>Three dots that hop one after the other.</summary>
    private static Painter Dots(int frame)
    {
        var painter = new Painter(192, 72);
        Color[] colors = [Style.Coral, Style.Sun, Style.Mint];
        for (var dot = 0; dot < 3; dot++)
        {
            // Each dot runs two frames, or 60°, behind the one before it, and Max holds it down
            // for the negative half of the sine. In frame 3 the lifts are 20, 10 and 0.
            var phase = (frame - dot * 2) * 2 * MathF.PI / LoadingFrameCount;
            var lift = MathF.Max(0, MathF.Sin(phase)) * 20;
            painter.Fill(Painter.Circle(40 + dot * 56, 24 + lift, 16), ToColor32(colors[dot]));
        }
        return painter;
    }

    /// <summary>
    /// Each byte cast keeps the low eight bits after the shift, so 0x0055A4 gives 0x00, 0x55 and
    /// 0xA4, with full opacity.
    /// </summary>
    private static Color32 Rgb(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);

    private static Color32 ToColor32(Color color) => color.ToColor32();
}
