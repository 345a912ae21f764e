/*
 * Builds the node trees for the demo's animated characters, props and scenery. A public method
 * lays out its parts round the page point it is given, names them from a prefix or name, and
 * returns the root of a new tree; nothing is drawn or moved here. Outlines come from Shapes, eyes
 * and smiles from Faces, and most nodes are put together by Part. Movement is left as functions of
 * time that are run later, built on the sine helper Wave and, for whole bodies, on Walk or Hop.
 * The class keeps no state, so a clip's timing comes from the length and phase arguments captured
 * by those functions.
 */
using System.Numerics;

namespace Zorvalide.Tool.Demo;

/// <summary>The demo's characters and props, each a small tree of parts with its motion over a clip of <c>length</c> seconds.</summary>
internal static class Figures
{
    /// <summary>
    /// A sine between -1 and 1 whose phase is counted in whole turns, not radians: 0.25 starts it
    /// at its peak and 0.5 runs it opposite to phase 0. With period 2 and phase 0.25, t = 0 gives
    /// sin(90°) = 1 and t = 1 gives -1. A period equal to the clip length brings the movement back
    /// to its start when the clip ends.
    /// </summary>
    private static float Wave(float t, float period, float phase = 0) => MathF.Sin(2 * MathF.PI * (t / period + phase));

    /// <summary>Walking to and fro over the clip: the offset, and a facing that turns round (through a narrow profile) at each end.</summary>
    private static Pose Walk(float t, float length, float stride, float phase, float bob, float bobPeriod)
    {
        // The cosine follows the speed of the sine used for the offset below, so its sign is the
        // direction of travel. Multiplying by 4 and clamping keeps the figure at full width until
        // the cosine falls under 0.25, which confines the turn to a short time about each end of
        // the walk.
        var facing = Math.Clamp(4 * MathF.Cos(2 * MathF.PI * (t / length + phase)), -1f, 1f);
        // The facing is used as a horizontal scale, so a value near zero would flatten the figure
        // to a line. It is held at 0.15 or beyond on either side: 0.1 becomes 0.15 and -0.05
        // becomes -0.15. Zero has no sign of its own and is taken as positive.
        var side = MathF.Abs(facing) < 0.15f ? 0.15f * MathF.Sign(facing == 0 ? 1 : facing) : facing;
        // The figure travels stride units to either side of its place on the page. The absolute
        // value makes two upward bobs per bobPeriod, one for each swing of the legs when the legs
        // use the same period.
        return new Pose(new Vector2(stride * Wave(t, length, phase), bob * MathF.Abs(Wave(t, bobPeriod))), 0, new Vector2(side, 1));
    }

    /// <summary>A hop every <paramref name="period"/> seconds, of <paramref name="height"/> scene units, with a squash on landing.</summary>
    private static Pose Hop(float t, float period, float height, float phase, float drift = 0, float length = 1)
    {
        // The remainder operator keeps the sign of its left operand, so adding 1 and taking the
        // remainder again brings a negative time or phase into 0 to 1 as well: -0.25 becomes 0.75.
        var into = ((t / period + phase) % 1f + 1f) % 1f;
        // The figure is in the air for the first 70% of the hop and highest at 0.35. After that
        // the argument stays at pi, where the float sine can come out a hair below zero; the outer
        // maximum keeps the figure from sinking under its ground level.
        var up = MathF.Max(0, MathF.Sin(MathF.PI * Math.Min(into / 0.7f, 1f)));
        // The last 30% is spent on the ground. Halfway through it, at 0.85, the height scale is
        // lowest at 0.88 and the width becomes 2 - 0.88 = 1.12; both are back at 1 when the next
        // hop begins, so the shape does not jump.
        var squash = into > 0.7f ? 1 - 0.12f * MathF.Sin(MathF.PI * (into - 0.7f) / 0.3f) : 1;
        // The sideways drift takes a full clip for one cycle and leaves phase out, so figures with
        // different phases leave the ground at different moments but drift in step. With the
        // default drift of 0 the length has no effect.
        return new Pose(new Vector2(drift * Wave(t, length), height * up), 0, new Vector2(2 - squash, squash));
    }

    /// <summary>
    /// Motion comes before the params list, so a part that has children but stands still must pass
    /// null for it. The children are copied into a new list, which lets callers add more children,
    /// dots or marks after the node is built. Depth is given on the scale shared by the whole
    /// figure, not relative to the parent.
    /// </summary>
    private static FigureNode Part(string name, Vector2 pivot, float z, Vector2[] outline, Func<float, Pose>? motion = null, params FigureNode[] children) => new()
    {
        Name = name,
        Pivot = pivot,
        Z = z,
        Outline = outline,
        Motion = motion,
        Children = [.. children],
    };

    /// <summary>
    /// The root has no outline and carries the movement of the whole animal, with the body and the
    /// tail strip under it. The phase shifts both that movement and the blinking. The stride counts
    /// for walking but is ignored when jump is set, since the hop has a drift of its own.
    /// </summary>
    public static FigureNode Dino(string prefix, Vector2 at, float size, float z, float length, float stride = 2.2f, float phase = 0, bool jump = false)
    {
        var s = size;
        var neckBase = Shapes.At(at, 0.075f * s, 0.035f * s);
        var head = Shapes.At(at, 0.16f * s, 0.15f * s);
        var tailBase = Shapes.At(at, -0.10f * s, 0.01f * s);
        var bones = new List<FigureNode>();
        for (var b = 0; b < 3; b++)
        {
            // A for loop has a single variable shared by the functions created in it. Without this
            // copy the three motions would read b after the loop, when it is 3, and the bones
            // would swing together.
            var index = b;
            // The pivots lie at the start, one third and two thirds of the tail. Each bone lags
            // the one before by 0.15 of the 1.2 second period, or 0.18 seconds, so the wag runs
            // down the tail as a wave.
            bones.Add(new FigureNode { Name = $"{prefix}_tail_bone{b}", Pivot = tailBase + new Vector2(-0.16f * s * b / 3, 0), Z = z, Motion = t => Pose.Turn(12 * Wave(t, 1.2f, -0.15f * index)) });
        }
        // Hangs each bone under the one before it, so placing bones[0] in the tree brings in the
        // whole chain. Adding the other bones elsewhere too would make them appear twice when the
        // tree is walked.
        for (var b = bones.Count - 1; b > 0; b--)
        {
            bones[b - 1].Children.Add(bones[b]);
        }
        // The pivot is at the hip, above the centre of the box, so the leg swings from its top.
        // The dz is added to the figure's z, not the body's: -0.006 puts a leg behind the body at
        // 0.01 and 0.02 puts it in front.
        FigureNode Leg(string name, float dx, float legPhase, float dz) =>
            Part($"{prefix}_{name}", Shapes.At(at, dx * s, -0.03f * s), z + dz, Shapes.Box(Shapes.At(at, dx * s, -0.09f * s), 0.026f * s, 0.06f * s, 0.6f),
                t => Pose.Turn(20 * Wave(t, 0.8f, legPhase)));
        // For i = 0, 1 and 2 the plates stand at -0.06, -0.01 and 0.04 along the back. Their depth
        // is behind the body, which hides their lower edges.
        FigureNode Plate(int i) =>
            Part($"{prefix}_plate_{i}", Shapes.At(at, (-0.06f + 0.05f * i) * s, 0.065f * s), z - 0.004f,
                Shapes.Polygon(Shapes.At(at, (-0.06f + 0.05f * i) * s, 0.055f * s), (-0.025f * s, 0), (0.025f * s, 0), (0, 0.05f * s)));
        // The last point handed to Eye is where the lid takes its colour from. It has to stay
        // inside the head's outline and clear of the eye, smile and nostril, or the closed lid
        // would show the wrong colour.
        var headPart = Part($"{prefix}_head", head, z + 0.04f, Shapes.Ellipse(head, 0.072f * s, 0.046f * s, 48), t => Pose.Turn(8 * Wave(t, 2.4f, 0.25f)),
            Faces.Eye($"{prefix}_eye", Shapes.At(head, 0.022f * s, 0.014f * s), 0.016f * s, z + 0.045f, phase, Shapes.At(head, -0.035f * s, -0.004f * s)));
        headPart.Marks.Add(Faces.Smile(Shapes.At(head, 0.035f * s, -0.004f * s), 0.05f * s, 0.014f * s));
        headPart.Dots.Add((Shapes.At(head, 0.062f * s, 0.006f * s), 0.0045f * s));
        // The legs swing in diagonal pairs: far back with near front at phase 0.5, far front with
        // near back at phase 0. The head hangs from the neck, so it follows the neck's sway and
        // adds its own nod. The body has no motion itself, so the bones below it move with the
        // root just as the tail strip beside it does.
        var body = Part($"{prefix}_body", at, z + 0.01f, Shapes.Ellipse(at, 0.12f * s, 0.075f * s), null,
            Leg("leg_back_far", -0.07f, 0.5f, -0.006f),
            Leg("leg_front_far", 0.06f, 0f, -0.006f),
            Plate(0), Plate(1), Plate(2),
            Part($"{prefix}_belly", Shapes.At(at, 0.015f * s, -0.03f * s), z + 0.014f, Shapes.Ellipse(Shapes.At(at, 0.015f * s, -0.03f * s), 0.075f * s, 0.03f * s)),
            Part($"{prefix}_spot_1", Shapes.At(at, -0.045f * s, 0.025f * s), z + 0.014f, Shapes.Circle(Shapes.At(at, -0.045f * s, 0.025f * s), 0.018f * s)),
            Part($"{prefix}_spot_2", Shapes.At(at, 0.0f * s, 0.04f * s), z + 0.014f, Shapes.Circle(Shapes.At(at, 0.0f * s, 0.04f * s), 0.013f * s)),
            Leg("leg_back", -0.055f, 0f, 0.02f),
            Leg("leg_front", 0.075f, 0.5f, 0.02f),
            bones[0],
            Part($"{prefix}_neck", neckBase, z + 0.03f,
                Shapes.Polygon(neckBase, (-0.04f * s, -0.02f * s), (0.03f * s, -0.025f * s), (0.105f * s, 0.095f * s), (0.055f * s, 0.115f * s)),
                t => Pose.Turn(6 * Wave(t, 1.6f)), headPart));
        // The tail strip refers through SkinBones to the same bone nodes that hang under the body;
        // it does not own a second set. The walk's bob period of 0.8 matches the swing of the
        // legs, so changing one calls for changing the other.
        return new FigureNode
        {
            Name = $"{prefix}_dino",
            Pivot = at,
            Z = z,
            Motion = jump ? t => Hop(t, 1.25f, 0.9f, phase, 1.5f, length) : t => Walk(t, length, stride, phase, 0.08f, 0.8f),
            Children = [body, new FigureNode { Name = $"{prefix}_tail", Pivot = tailBase, Z = z, Outline = TailStrip(tailBase, -0.16f * s, 0.045f * s, 6), SkinBones = bones }],
        };
    }

    /// <summary>A tapering strip from <paramref name="start"/> along u by <paramref name="length"/>, in <paramref name="segments"/> bands: its top edge, then its bottom edge backwards.</summary>
    private static Vector2[] TailStrip(Vector2 start, float length, float halfWidth, int segments)
    {
        // There are segments + 1 points on each edge, so 6 bands give 14 points. Segments must be
        // at least 1, because the fraction below divides by it.
        var top = new List<Vector2>();
        var bottom = new List<Vector2>();
        for (var i = 0; i <= segments; i++)
        {
            var f = (float)i / segments;
            // The strip narrows evenly from its full half width at the root to 20% of it at the
            // tip.
            var half = halfWidth * (1 - 0.8f * f);
            // Bends the centre line by up to 0.03 of the page, upwards for a tail running left
            // (negative length) and downwards for one running right. The bend is a fixed amount
            // and does not grow with the figure. Its sine is zero at f = 0, so the root stays
            // exactly on the start point.
            var centre = start + new Vector2(length * f, 0.03f * MathF.Sin(f * 2.5f) * -Math.Sign(length));
            top.Add(centre + new Vector2(0, half));
            bottom.Add(centre - new Vector2(0, half));
        }
        // Top point i and the point i places from the end face each other across the strip: with
        // 14 points, 0 pairs with 13. Reverse is called through Enumerable because the list's own
        // Reverse works in place and returns nothing.
        return [.. top.Concat(Enumerable.Reverse(bottom))];
    }

    /// <summary>A bent tail with its bone chain, which wags.</summary>
    private static (FigureNode Tail, FigureNode Bones) Tail(string prefix, Vector2 start, float length, float halfWidth, float z, float degrees, float period)
    {
        // The chain is built as in Dino, with the swing and period left to the caller. A negative
        // length runs the tail to the left, and the bone pivots follow since they are fractions of
        // the same length.
        var bones = new List<FigureNode>();
        for (var b = 0; b < 3; b++)
        {
            // Copied for the motion function, which would otherwise read the loop variable's final
            // value.
            var index = b;
            bones.Add(new FigureNode { Name = $"{prefix}_tail_bone{b}", Pivot = start + new Vector2(length * b / 3, 0), Z = z, Motion = t => Pose.Turn(degrees * Wave(t, period, -0.15f * index)) });
        }
        for (var b = bones.Count - 1; b > 0; b--)
        {
            bones[b - 1].Children.Add(bones[b]);
        }
        // The caller must place both results in its tree: the strip holds references to the bones
        // for bending, but they are not among its children.
        return (new FigureNode { Name = $"{prefix}_tail", Pivot = start, Z = z, Outline = TailStrip(start, length, halfWidth, 6), SkinBones = bones }, bones[0]);
    }

    public static FigureNode Sun(string name, Vector2 at, float radius, float z)
    {
        // The two eyes share a phase, so they blink together, and a lookX of 0 keeps the pupils
        // centred. The skin points lie about 0.42 of the radius from the middle; with a lid radius
        // of 0.144 the sampled patch reaches about 0.57, still within the face's 0.62.
        var face = Part(name + "_face", at, z + 0.01f, Shapes.Circle(at, radius * 0.62f), null,
            Faces.Eye(name + "_eye_1", Shapes.At(at, -0.22f * radius, 0.14f * radius), 0.12f * radius, z + 0.02f, 0.1f, Shapes.At(at, -0.3f * radius, -0.3f * radius), 0),
            Faces.Eye(name + "_eye_2", Shapes.At(at, 0.22f * radius, 0.14f * radius), 0.12f * radius, z + 0.02f, 0.1f, Shapes.At(at, 0.3f * radius, -0.3f * radius), 0));
        face.Marks.Add(Faces.Smile(Shapes.At(at, 0, -0.08f * radius), 0.5f * radius, 0.16f * radius));
        // The sun turns at a steady 12 degrees a second, a full turn in 30 seconds, whatever the
        // clip's length. The one-argument Vector2 scales width and height alike.
        return new FigureNode
        {
            Name = name,
            Pivot = at,
            Z = z,
            Outline = Shapes.Star(at, radius, radius * 0.74f, 12),
            Motion = t => new Pose(Vector2.Zero, -12 * t, new Vector2(1 + 0.05f * Wave(t, 2f))),
            Children = [face],
        };
    }

    public static FigureNode Moon(string name, Vector2 at, float radius, float z)
    {
        // The rocking uses the same 6 second period as the bobbing but a quarter turn ahead, so
        // the tilt is greatest as the moon passes its middle height.
        var moon = Part(name, at, z, Shapes.Circle(at, radius), t => new Pose(new Vector2(0, 0.1f * Wave(t, 6f)), 5 * Wave(t, 6f, 0.25f), Vector2.One),
            Part(name + "_crater_1", Shapes.At(at, -0.45f * radius, 0.35f * radius), z + 0.01f, Shapes.Circle(Shapes.At(at, -0.45f * radius, 0.35f * radius), 0.2f * radius)),
            Part(name + "_crater_2", Shapes.At(at, 0.5f * radius, -0.45f * radius), z + 0.01f, Shapes.Circle(Shapes.At(at, 0.5f * radius, -0.45f * radius), 0.15f * radius)));
        // The eyes are lines printed on the disc, not Eye nodes, so they stay shut and need no
        // lids or skin points.
        moon.Marks.Add(Faces.Sleeping(Shapes.At(at, -0.25f * radius, 0.05f * radius), 0.3f * radius));
        moon.Marks.Add(Faces.Sleeping(Shapes.At(at, 0.25f * radius, 0.05f * radius), 0.3f * radius));
        moon.Marks.Add(Faces.Smile(Shapes.At(at, 0, -0.15f * radius), 0.4f * radius, 0.14f * radius));
        return moon;
    }

    /// <summary>
    /// The phase shifts the rocking and the pulsing alike, so stars given different phases do not
    /// twinkle in unison. The size swings between 0.75 and 1.25 of the drawn star.
    /// </summary>
    public static FigureNode Twinkle(string name, Vector2 at, float radius, float z, float phase) => new()
    {
        Name = name,
        Pivot = at,
        Z = z,
        Outline = Shapes.Star(at, radius, radius * 0.5f, 5),
        Motion = t => new Pose(Vector2.Zero, 15 * Wave(t, 3f, phase), new Vector2(1 + 0.25f * Wave(t, 1.3f, phase))),
    };

    /// <summary>A tree with a trunk, a crown and two apples; leaves (named with <paramref name="leafPrefix"/>) hang on the crown when given.</summary>
    public static FigureNode Tree(string name, Vector2 at, float size, float z, float phase, string? leafPrefix = null, int leafNumber = 1)
    {
        var crownCentre = Shapes.At(at, 0, 0.2f * size);
        // The two scales are half a turn apart, so the crown widens as it gets lower: 1.03 by 0.97
        // at one extreme and 0.97 by 1.03 at the other.
        var crown = Part(name + "_crown", crownCentre, z + 0.01f, Shapes.Ellipse(crownCentre, 0.09f * size, 0.08f * size, 48),
            t => Pose.Grow(1 + 0.03f * Wave(t, 2.5f, phase), 1 + 0.03f * Wave(t, 2.5f, phase + 0.5f)));
        // The leaves take the place of the apples; a tree has one or the other. Leaves are
        // numbered from leafNumber, so trees sharing a prefix need starts at least 3 apart to keep
        // names distinct: a start of 4 gives 4, 5 and 6.
        if (leafPrefix != null)
        {
            for (var i = 0; i < 3; i++)
            {
                // The leaves sit left, middle and right of the crown's centre, and i % 2 lifts the
                // middle one: heights of -0.02, 0.01 and -0.02.
                var leafAt = Shapes.At(crownCentre, (i - 1) * 0.05f * size, (-0.02f + 0.03f * (i % 2)) * size);
                // Each motion needs its own copy of the loop variable; the phases 0, 0.3 and 0.6
                // then keep the leaves from fluttering together.
                var index = i;
                crown.Children.Add(Part($"{leafPrefix}_{leafNumber + i}", leafAt, z + 0.02f, Shapes.Ellipse(leafAt, 0.022f * size, 0.012f * size, 24, 30 + 40 * i),
                    t => Pose.Turn(25 * Wave(t, 1.5f, 0.3f * index))));
            }
        }
        else
        {
            for (var i = 0; i < 2; i++)
            {
                var appleAt = Shapes.At(crownCentre, (i == 0 ? -0.04f : 0.035f) * size, (i == 0 ? -0.02f : 0.03f) * size);
                crown.Children.Add(Part($"{name}_apple_{i + 1}", appleAt, z + 0.02f, Shapes.Circle(appleAt, 0.016f * size)));
            }
        }
        // The pivot is the foot of the trunk, 0.1 of the size below the given point, so the tree
        // sways from the ground and not about its middle.
        return new FigureNode
        {
            Name = name,
            Pivot = Shapes.At(at, 0, -0.1f * size),
            Z = z,
            Outline = Shapes.Polygon(at, (-0.022f * size, -0.1f * size), (0.022f * size, -0.1f * size), (0.016f * size, 0.15f * size), (-0.016f * size, 0.15f * size)),
            Motion = t => Pose.Turn(3 * Wave(t, 3f, phase)),
            Children = [crown],
        };
    }

    /// <summary>
    /// The drift goes to both sides of the printed place and takes the whole clip, so the cloud
    /// ends where it began. The slight rise and fall has its own 3 second period.
    /// </summary>
    public static FigureNode Cloud(string name, Vector2 at, float size, float z, float drift, float length) => new()
    {
        Name = name,
        Pivot = at,
        Z = z,
        Outline = Puff(at, size),
        Motion = t => Pose.Move(drift * Wave(t, length), 0.05f * Wave(t, 3f)),
    };

    private static Vector2[] Puff(Vector2 at, float size)
    {
        var outline = new Vector2[60];
        for (var i = 0; i < outline.Length; i++)
        {
            var angle = 2 * MathF.PI * i / outline.Length;
            // Over a full circle the sine's argument covers 7 half turns, and the absolute value
            // makes each a bulge, giving 7 lobes up to 18% beyond the base radius. The value is
            // zero at both ends of the circle, so the outline closes without a step; a factor that
            // is not a multiple of 0.5 would break that.
            var radius = size * (1 + 0.18f * MathF.Abs(MathF.Sin(angle * 3.5f)));
            // The cloud is twice as wide as it is high (1.6 against 0.8), and Aspect converts the
            // height to the page's vertical scale.
            outline[i] = at + new Vector2(MathF.Cos(angle) * radius * 1.6f, MathF.Sin(angle) * radius * 0.8f * Shapes.Aspect);
        }
        return outline;
    }

    /// <summary>A round hill standing on the page's bottom edge: a little landscape to colour behind the characters.</summary>
    public static FigureNode Hill(string name, float centreU, float width, float height, float z)
    {
        var baseline = 0.035f;
        var points = new List<Vector2>();
        for (var i = 0; i <= 24; i++)
        {
            // Half a turn in 24 steps gives 25 points, from the right end over the top to the left
            // end; the closing edge is the flat base. A centre of 0.5 and a width of 0.4 run from
            // 0.7 to 0.3.
            var angle = MathF.PI * i / 24;
            points.Add(new Vector2(centreU + MathF.Cos(angle) * width / 2, baseline + MathF.Sin(angle) * height));
        }
        return new FigureNode { Name = name, Pivot = new Vector2(centreU, baseline), Z = z, Outline = [.. points] };
    }

    /// <summary>A flower on its stem, swaying.</summary>
    public static FigureNode Flower(string name, Vector2 at, float size, float z, float phase)
    {
        var head = Shapes.At(at, 0, 0.09f * size);
        // The stem pivots at its foot and carries the petals along as it sways. The petals also
        // turn about their own centre with a different period, and the heart goes with them as
        // their child.
        return Part(name, at, z, Shapes.Box(Shapes.At(at, 0, 0.045f * size), 0.006f * size, 0.045f * size, 0.9f), t => Pose.Turn(8 * Wave(t, 2.2f, phase)),
            Part(name + "_petals", head, z + 0.01f, Shapes.Star(head, 0.032f * size, 0.02f * size, 6), t => Pose.Turn(10 * Wave(t, 3f, phase)),
                Part(name + "_heart", head, z + 0.02f, Shapes.Circle(head, 0.012f * size))));
    }

    /// <summary>A flying reptile: body, head with crest and beak, and two wings that beat.</summary>
    public static FigureNode Flyer(string prefix, Vector2 at, float size, float z, float length)
    {
        var s = size;
        // The sign mirrors the wing's points and picks its depth: right in front of the body, left
        // behind it. A beat squeezes the wing's height between 0.3 and 1, so it never folds to
        // nothing, and the absolute value makes two beats in each 0.9 second period.
        FigureNode Wing(string side, float sign) =>
            Part($"{prefix}_wing_{side}", at, z + (sign > 0 ? 0.03f : -0.01f),
                Shapes.Polygon(at, (sign * 0.01f * s, 0.02f * s), (sign * 0.17f * s, 0.08f * s), (sign * 0.14f * s, 0.015f * s), (sign * 0.03f * s, -0.015f * s)),
                t => Pose.Grow(1, 0.3f + 0.7f * MathF.Abs(Wave(t, 0.9f))));
        var headAt = Shapes.At(at, 0.085f * s, 0.025f * s);
        var head = Part($"{prefix}_head", headAt, z + 0.015f, Shapes.Ellipse(headAt, 0.036f * s, 0.026f * s), t => Pose.Turn(10 * Wave(t, 1.8f)),
            Part($"{prefix}_crest", Shapes.At(headAt, -0.02f * s, 0.015f * s), z + 0.012f,
                Shapes.Polygon(Shapes.At(headAt, -0.02f * s, 0.01f * s), (-0.01f * s, 0), (0.02f * s, 0), (-0.045f * s, 0.04f * s))),
            Part($"{prefix}_beak", Shapes.At(headAt, 0.03f * s, -0.005f * s), z + 0.02f,
                Shapes.Polygon(Shapes.At(headAt, 0.03f * s, -0.005f * s), (-0.004f * s, 0.012f * s), (0.05f * s, -0.004f * s), (-0.004f * s, -0.012f * s))),
            Faces.Eye($"{prefix}_eye", Shapes.At(headAt, 0.008f * s, 0.007f * s), 0.011f * s, z + 0.025f, 0.3f, Shapes.At(headAt, -0.018f * s, -0.008f * s)));
        // One sideways cycle against two vertical ones per clip traces a figure of eight. The tilt
        // is a quarter turn ahead of the height, so it is strongest while the flyer passes through
        // its middle level. The wings hang from the root beside the body.
        return new FigureNode
        {
            Name = $"{prefix}_flyer",
            Pivot = at,
            Z = z,
            Motion = t => new Pose(new Vector2(2.5f * Wave(t, length), 0.6f * Wave(t, length / 2)), 8 * Wave(t, length / 2, 0.25f), Vector2.One),
            Children = [Wing("left", -1), Part($"{prefix}_body", at, z + 0.01f, Shapes.Ellipse(at, 0.065f * s, 0.028f * s), null, head), Wing("right", 1)],
        };
    }

    /// <summary>
    /// Only the width trembles, by 1.5% with a period of 0.3 seconds, so the base and crater stay
    /// at their heights. The lava hangs from the crater's edge and shakes with the mountain as its
    /// child.
    /// </summary>
    public static FigureNode Volcano(string name, Vector2 at, float size, float z) =>
        Part(name, at, z, Shapes.Polygon(at, (-0.2f * size, 0), (0.2f * size, 0), (0.05f * size, 0.2f * size), (-0.05f * size, 0.2f * size)),
            t => Pose.Grow(1 + 0.015f * Wave(t, 0.3f), 1),
            Part(name + "_lava", Shapes.At(at, 0, 0.2f * size), z + 0.01f,
                Shapes.Polygon(Shapes.At(at, 0, 0.2f * size), (-0.05f * size, 0), (0.05f * size, 0), (0.034f * size, -0.045f * size), (0.012f * size, -0.02f * size), (-0.01f * size, -0.06f * size), (-0.032f * size, -0.04f * size))));

    public static FigureNode Fish(string prefix, Vector2 at, float size, float z, float length, float sweep, float phase)
    {
        var s = size;
        // The joint lies at -0.09, just inside the body's end at -0.1, and the tail is drawn
        // behind the body, so no gap opens while it beats.
        var tailRoot = Shapes.At(at, -0.09f * s, 0);
        // The body is the root here, so its motion carries the fins, stripe and eye. The fish
        // rises and falls three times per clip, and one phase shifts the swimming, the beating and
        // the blink together. Polygon points are measured from the point passed to Polygon, which
        // for the fin is the fish's centre and not the fin's pivot.
        var body = Part(prefix, at, z, Shapes.Ellipse(at, 0.1f * s, 0.052f * s),
            t => new Pose(new Vector2(sweep * Wave(t, length, phase), 0.35f * Wave(t, length / 3, phase)), 6 * Wave(t, length / 3, phase + 0.25f), Vector2.One),
            Part($"{prefix}_tail", tailRoot, z - 0.01f, Shapes.Polygon(tailRoot, (0.02f * s, 0), (-0.08f * s, 0.065f * s), (-0.06f * s, 0), (-0.08f * s, -0.065f * s)),
                t => Pose.Turn(22 * Wave(t, 0.7f, phase))),
            Part($"{prefix}_fin", Shapes.At(at, 0, 0.04f * s), z - 0.005f, Shapes.Polygon(at, (-0.035f * s, 0.035f * s), (0.04f * s, 0.04f * s), (-0.025f * s, 0.095f * s)),
                t => Pose.Turn(10 * Wave(t, 1.1f, phase))),
            Part($"{prefix}_stripe", Shapes.At(at, -0.025f * s, 0), z + 0.005f, Shapes.Ellipse(Shapes.At(at, -0.025f * s, 0), 0.016f * s, 0.042f * s)),
            Faces.Eye($"{prefix}_eye", Shapes.At(at, 0.055f * s, 0.014f * s), 0.013f * s, z + 0.01f, phase, Shapes.At(at, 0.02f * s, -0.026f * s)));
        body.Marks.Add(Faces.Smile(Shapes.At(at, 0.072f * s, -0.012f * s), 0.03f * s, 0.009f * s));
        return body;
    }

    public static FigureNode Bubble(string name, Vector2 at, float radius, float z, float length, float phase) => new()
    {
        Name = name,
        Pivot = at,
        Z = z,
        Outline = Shapes.Circle(at, radius, 28),
        Motion = t =>
        {
            // Climbs from 0 to 1 over the clip and then drops back to 0; the phase staggers the
            // bubbles, 0.5 starting one half way up at 1.5 units. At t = length the value is the
            // starting one again, so the clip closes. The single remainder expects a time and
            // phase that are not negative.
            var rise = (t / length + phase) % 1f;
            return new Pose(new Vector2(0.15f * Wave(t, 1.5f, phase), 3f * rise), 0, new Vector2(1 + 0.1f * Wave(t, 0.8f)));
        },
    };

    /// <summary>
    /// The sail's points are measured from the boat's centre while its pivot is at the foot of the
    /// mast line, so the billowing stretches it sideways from there. Rocking and bobbing share a 2
    /// second period, shifted so they do not peak together.
    /// </summary>
    public static FigureNode Boat(string name, Vector2 at, float size, float z, float length) =>
        Part(name, at, z, Shapes.Polygon(at, (-0.12f * size, 0.02f * size), (0.12f * size, 0.02f * size), (0.08f * size, -0.04f * size), (-0.08f * size, -0.04f * size)),
            t => new Pose(new Vector2(1.2f * Wave(t, length), 0.06f * Wave(t, 2f)), 5 * Wave(t, 2f, 0.2f), Vector2.One),
            Part(name + "_sail", Shapes.At(at, 0, 0.02f * size), z + 0.01f,
                Shapes.Polygon(at, (-0.005f * size, 0.025f * size), (0.08f * size, 0.03f * size), (0.005f * size, 0.14f * size)),
                t => Pose.Grow(1 + 0.08f * Wave(t, 1.7f), 1)));

    /// <summary>A diver whose round mask (the node <paramref name="faceName"/>) can show a face photo, and who waves.</summary>
    public static FigureNode Diver(string prefix, string faceName, Vector2 at, float size, float z, float length)
    {
        var s = size;
        var headAt = Shapes.At(at, 0.13f * s, 0.02f * s);
        var shoulder = Shapes.At(at, 0.07f * s, 0.02f * s);
        // Both the pivot and the outline start from the same root, so dy moves the whole flipper.
        // The callers pass phases 0 and 0.5, which makes the two kick in opposite directions.
        FigureNode Flipper(string side, float dy, float phase)
        {
            var root = Shapes.At(at, -0.12f * s, dy * s);
            return Part($"{prefix}_flipper_{side}", root, z - 0.01f, Shapes.Polygon(root, (0.02f * s, 0.012f * s), (-0.1f * s, 0.035f * s), (-0.1f * s, -0.02f * s), (0.02f * s, -0.012f * s)),
                t => Pose.Turn(16 * Wave(t, 0.9f, phase)));
        }
        // The arm waves between -65 and 5 degrees about the shoulder. The mask takes faceName as
        // it stands, without the prefix, so the caller decides the exact node name; it is left a
        // plain disc with no eyes or smile, free for a photo.
        return Part($"{prefix}_body", at, z, Shapes.Box(at, 0.13f * s, 0.036f * s, 0.8f),
            t => new Pose(new Vector2(2f * Wave(t, length), 0.4f * Wave(t, length / 2)), 5 * Wave(t, length / 2, 0.25f), Vector2.One),
            Flipper("top", 0.015f, 0),
            Flipper("bottom", -0.015f, 0.5f),
            Part($"{prefix}_tank", at, z - 0.005f, Shapes.Box(Shapes.At(at, -0.02f * s, 0.045f * s), 0.06f * s, 0.016f * s, 0.9f)),
            Part($"{prefix}_arm", shoulder, z + 0.01f, Shapes.Box(Shapes.At(shoulder, 0.0f, 0.05f * s), 0.012f * s, 0.05f * s, 0.9f),
                t => Pose.Turn(-30 + 35 * Wave(t, 0.9f))),
            new FigureNode { Name = faceName, Pivot = headAt, Z = z + 0.02f, Outline = Shapes.Circle(headAt, 0.055f * s, 40) });
    }

    public static FigureNode Turtle(string prefix, Vector2 at, float size, float z, float length)
    {
        var s = size;
        // The outline's centre lies further out than the pivot, so the flipper turns about its
        // inner end. The sign of dx * dy tells which diagonal it is on: front top and back bottom
        // lean by 35, the other two by -35, so all four splay outwards.
        FigureNode Flipper(string name, float dx, float dy, float phase) =>
            Part($"{prefix}_{name}", Shapes.At(at, dx * s, dy * s), z - 0.01f,
                Shapes.Ellipse(Shapes.At(at, dx * 1.15f * s, dy * 1.25f * s), 0.052f * s, 0.021f * s, 28, dx * dy > 0 ? 35 : -35),
                t => Pose.Turn(22 * Wave(t, 1.4f, phase)));
        // Six points make the ellipse a hexagon, unlike the smooth ovals elsewhere.
        FigureNode Plate(int i, float dx, float dy) =>
            Part($"{prefix}_plate_{i}", Shapes.At(at, dx * s, dy * s), z + 0.01f, Shapes.Ellipse(Shapes.At(at, dx * s, dy * s), 0.03f * s, 0.02f * s, 6));
        var headAt = Shapes.At(at, 0.15f * s, 0.01f * s);
        // The head is behind the shell, which covers its inner edge. Its eye needs z + 0 to come
        // out in front of the head at -0.005.
        var head = Part($"{prefix}_head", headAt, z - 0.005f, Shapes.Ellipse(Shapes.At(headAt, 0.02f * s, 0), 0.045f * s, 0.03f * s), t => Pose.Turn(10 * Wave(t, 2.2f)),
            Faces.Eye($"{prefix}_eye", Shapes.At(headAt, 0.035f * s, 0.01f * s), 0.011f * s, z + 0.0f, 0.6f, Shapes.At(headAt, 0.0f, -0.012f * s)));
        head.Marks.Add(Faces.Smile(Shapes.At(headAt, 0.045f * s, -0.008f * s), 0.025f * s, 0.008f * s));
        // Flippers on the same diagonal share a phase, so the pairs paddle alternately.
        return Part($"{prefix}_shell", at, z, Shapes.Ellipse(at, 0.12f * s, 0.07f * s),
            t => new Pose(new Vector2(1.8f * Wave(t, length), 0.5f * Wave(t, length / 2)), 4 * Wave(t, length / 2, 0.25f), Vector2.One),
            Flipper("flipper_front_top", 0.07f, 0.05f, 0),
            Flipper("flipper_front_bottom", 0.07f, -0.05f, 0.5f),
            Flipper("flipper_back_top", -0.08f, 0.04f, 0.5f),
            Flipper("flipper_back_bottom", -0.08f, -0.04f, 0),
            Plate(1, 0, 0), Plate(2, -0.06f, 0.01f), Plate(3, 0.06f, 0.01f),
            head);
    }

    public static FigureNode Cow(string prefix, Vector2 at, float size, float z, float length, float stride)
    {
        var s = size;
        var head = Shapes.At(at, 0.15f * s, 0.05f * s);
        FigureNode Leg(string name, float dx, float legPhase, float dz) =>
            Part($"{prefix}_{name}", Shapes.At(at, dx * s, -0.04f * s), z + dz, Shapes.Box(Shapes.At(at, dx * s, -0.09f * s), 0.02f * s, 0.05f * s, 0.5f),
                t => Pose.Turn(16 * Wave(t, 0.9f, legPhase)));
        var muzzle = Part($"{prefix}_muzzle", Shapes.At(head, 0.01f * s, -0.03f * s), z + 0.05f, Shapes.Ellipse(Shapes.At(head, 0.01f * s, -0.03f * s), 0.042f * s, 0.022f * s));
        // The nostrils are placed from the head's centre, not the muzzle's: -0.006 and 0.026 are
        // 0.016 to either side of the muzzle at 0.01. Moving the muzzle means moving them too.
        muzzle.Dots.Add((Shapes.At(head, -0.006f * s, -0.03f * s), 0.005f * s));
        muzzle.Dots.Add((Shapes.At(head, 0.026f * s, -0.03f * s), 0.005f * s));
        var headPart = Part($"{prefix}_head", head, z + 0.04f, Shapes.Ellipse(head, 0.055f * s, 0.058f * s), t => Pose.Turn(7 * Wave(t, 1.8f)),
            Part($"{prefix}_ear_left", Shapes.At(head, -0.05f * s, 0.03f * s), z + 0.035f, Shapes.Ellipse(Shapes.At(head, -0.065f * s, 0.035f * s), 0.03f * s, 0.013f * s, 24, 20)),
            Part($"{prefix}_ear_right", Shapes.At(head, 0.05f * s, 0.03f * s), z + 0.035f, Shapes.Ellipse(Shapes.At(head, 0.068f * s, 0.035f * s), 0.03f * s, 0.013f * s, 24, -20)),
            Part($"{prefix}_horn_left", Shapes.At(head, -0.025f * s, 0.055f * s), z + 0.03f, Shapes.Polygon(Shapes.At(head, -0.025f * s, 0.05f * s), (-0.012f * s, 0), (0.012f * s, 0), (-0.012f * s, 0.03f * s))),
            Part($"{prefix}_horn_right", Shapes.At(head, 0.025f * s, 0.055f * s), z + 0.03f, Shapes.Polygon(Shapes.At(head, 0.025f * s, 0.05f * s), (-0.012f * s, 0), (0.012f * s, 0), (0.012f * s, 0.03f * s))),
            Faces.Eye($"{prefix}_eye_left", Shapes.At(head, -0.02f * s, 0.018f * s), 0.012f * s, z + 0.045f, 0.2f, Shapes.At(head, -0.025f * s, -0.012f * s), 0),
            Faces.Eye($"{prefix}_eye_right", Shapes.At(head, 0.022f * s, 0.018f * s), 0.012f * s, z + 0.045f, 0.2f, Shapes.At(head, 0.03f * s, -0.012f * s), 0),
            muzzle);
        // The negative length makes the tail run left, away from the head. The bones go under the
        // body and the strip beside it, as in Dino.
        var (tail, tailBones) = Tail(prefix, Shapes.At(at, -0.12f * s, 0.03f * s), -0.09f * s, 0.012f * s, z - 0.005f, 18, 1.1f);
        var body = Part($"{prefix}_body", at, z + 0.01f, Shapes.Box(at, 0.13f * s, 0.06f * s, 0.8f), null,
            Leg("leg_back_far", -0.09f, 0.5f, -0.006f), Leg("leg_front_far", 0.07f, 0f, -0.006f),
            Part($"{prefix}_patch_1", Shapes.At(at, -0.06f * s, 0.015f * s), z + 0.014f, Shapes.Ellipse(Shapes.At(at, -0.06f * s, 0.015f * s), 0.035f * s, 0.025f * s, 32, 15)),
            Part($"{prefix}_patch_2", Shapes.At(at, 0.04f * s, 0.02f * s), z + 0.014f, Shapes.Ellipse(Shapes.At(at, 0.04f * s, 0.02f * s), 0.028f * s, 0.02f * s, 32, -20)),
            Part($"{prefix}_udder", Shapes.At(at, 0.0f, -0.06f * s), z + 0.012f, Shapes.Ellipse(Shapes.At(at, 0.0f, -0.06f * s), 0.025f * s, 0.014f * s)),
            Leg("leg_back", -0.07f, 0f, 0.02f), Leg("leg_front", 0.09f, 0.5f, 0.02f),
            tailBones, headPart);
        // Starts in the middle, facing right. The bob period of 0.9 matches the leg swing, so the
        // steps and the bobbing stay together.
        return new FigureNode
        {
            Name = $"{prefix}_cow",
            Pivot = at,
            Z = z,
            Motion = t => Walk(t, length, stride, 0, 0.05f, 0.9f),
            Children = [body, tail],
        };
    }

    public static FigureNode Hen(string prefix, Vector2 at, float size, float z, float length, float phase)
    {
        var s = size;
        var head = Shapes.At(at, 0.06f * s, 0.075f * s);
        FigureNode Leg(string name, float dx) =>
            Part($"{prefix}_{name}", Shapes.At(at, dx * s, -0.05f * s), z - 0.005f, Shapes.Box(Shapes.At(at, dx * s, -0.075f * s), 0.007f * s, 0.03f * s, 0.9f));
        var headPart = Part($"{prefix}_head", head, z + 0.02f, Shapes.Circle(head, 0.036f * s), t => Pose.Turn(12 * Wave(t, 0.8f, phase)),
            Part($"{prefix}_comb", Shapes.At(head, 0, 0.035f * s), z + 0.015f, Shapes.Polygon(Shapes.At(head, 0, 0.03f * s), (-0.025f * s, 0), (-0.018f * s, 0.025f * s), (-0.004f * s, 0.012f * s), (0.006f * s, 0.03f * s), (0.018f * s, 0.01f * s), (0.026f * s, 0))),
            Part($"{prefix}_beak", Shapes.At(head, 0.03f * s, 0), z + 0.025f, Shapes.Polygon(Shapes.At(head, 0.03f * s, 0), (-0.005f * s, 0.01f * s), (0.03f * s, -0.002f * s), (-0.005f * s, -0.012f * s))),
            Faces.Eye($"{prefix}_eye", Shapes.At(head, 0.012f * s, 0.01f * s), 0.01f * s, z + 0.03f, phase, Shapes.At(head, -0.016f * s, -0.012f * s)));
        // The legs have no motion of their own and ride on the hopping body. The wing's wave is
        // cut off at zero, so it lifts for half of each 0.5 second period and rests for the other
        // half.
        return Part($"{prefix}_body", at, z, Shapes.Ellipse(at, 0.075f * s, 0.06f * s),
            t => Hop(t, 1.6f, 0.5f, phase, 0.8f, length),
            Leg("leg_1", -0.015f), Leg("leg_2", 0.02f),
            Part($"{prefix}_tail", Shapes.At(at, -0.06f * s, 0.02f * s), z - 0.01f,
                Shapes.Polygon(Shapes.At(at, -0.06f * s, 0.02f * s), (0.02f * s, -0.02f * s), (-0.04f * s, 0.07f * s), (-0.015f * s, 0.075f * s), (0.02f * s, 0.02f * s)),
                t => Pose.Turn(10 * Wave(t, 0.6f, phase))),
            Part($"{prefix}_wing", Shapes.At(at, -0.01f * s, 0.01f * s), z + 0.01f, Shapes.Ellipse(Shapes.At(at, -0.015f * s, -0.005f * s), 0.04f * s, 0.025f * s, 36, -12),
                t => Pose.Turn(-18 * MathF.Max(0, Wave(t, 0.5f, phase)))),
            headPart);
    }

    public static FigureNode Chick(string prefix, Vector2 at, float size, float z, float length, float phase)
    {
        var s = size;
        var head = Shapes.At(at, 0.025f * s, 0.04f * s);
        // The negative drift sends the chick to the left first, opposite to Hen, and its hops are
        // half as long as the hen's 1.6 seconds.
        return Part($"{prefix}_body", at, z, Shapes.Ellipse(at, 0.04f * s, 0.032f * s),
            t => Hop(t, 0.8f, 0.35f, phase, -1.0f, length),
            Part($"{prefix}_head", head, z + 0.01f, Shapes.Circle(head, 0.022f * s), t => Pose.Turn(15 * Wave(t, 0.7f, phase)),
                Part($"{prefix}_beak", Shapes.At(head, 0.02f * s, 0), z + 0.015f, Shapes.Polygon(Shapes.At(head, 0.02f * s, 0), (-0.004f * s, 0.007f * s), (0.02f * s, 0), (-0.004f * s, -0.007f * s))),
                Faces.Eye($"{prefix}_eye", Shapes.At(head, 0.006f * s, 0.006f * s), 0.007f * s, z + 0.02f, phase + 0.5f, Shapes.At(head, -0.01f * s, -0.008f * s))),
            Part($"{prefix}_wing", Shapes.At(at, -0.005f * s, 0), z + 0.005f, Shapes.Ellipse(Shapes.At(at, -0.01f * s, -0.005f * s), 0.02f * s, 0.013f * s, 28, -10),
                t => Pose.Turn(-25 * MathF.Max(0, Wave(t, 0.4f, phase)))));
    }

    public static FigureNode Pig(string prefix, Vector2 at, float size, float z, float length)
    {
        var s = size;
        var head = Shapes.At(at, 0.12f * s, 0.03f * s);
        // The last two arguments are in the opposite order to the Leg helpers in Dino and Cow:
        // depth first, then phase. Both are floats, so swapping them compiles and shows up only as
        // wrong layering and steps.
        FigureNode Leg(string name, float dx, float dz, float legPhase) =>
            Part($"{prefix}_{name}", Shapes.At(at, dx * s, -0.045f * s), z + dz, Shapes.Box(Shapes.At(at, dx * s, -0.075f * s), 0.018f * s, 0.03f * s, 0.6f),
                t => Pose.Turn(14 * Wave(t, 0.6f, legPhase)));
        var snout = Part($"{prefix}_snout", Shapes.At(head, 0.035f * s, -0.012f * s), z + 0.05f, Shapes.Ellipse(Shapes.At(head, 0.035f * s, -0.012f * s), 0.022f * s, 0.016f * s));
        snout.Dots.Add((Shapes.At(head, 0.028f * s, -0.012f * s), 0.0045f * s));
        snout.Dots.Add((Shapes.At(head, 0.043f * s, -0.012f * s), 0.0045f * s));
        var headPart = Part($"{prefix}_head", head, z + 0.03f, Shapes.Circle(head, 0.055f * s), t => Pose.Turn(8 * Wave(t, 1.3f)),
            Part($"{prefix}_ear_left", Shapes.At(head, -0.03f * s, 0.045f * s), z + 0.025f, Shapes.Polygon(Shapes.At(head, -0.03f * s, 0.04f * s), (-0.02f * s, -0.01f * s), (0.015f * s, -0.005f * s), (-0.025f * s, 0.035f * s))),
            Part($"{prefix}_ear_right", Shapes.At(head, 0.015f * s, 0.05f * s), z + 0.025f, Shapes.Polygon(Shapes.At(head, 0.015f * s, 0.045f * s), (-0.015f * s, -0.005f * s), (0.02f * s, -0.01f * s), (0.025f * s, 0.035f * s))),
            Faces.Eye($"{prefix}_eye_left", Shapes.At(head, -0.005f * s, 0.018f * s), 0.01f * s, z + 0.04f, 0.4f, Shapes.At(head, -0.03f * s, -0.015f * s), 0.3f),
            Faces.Eye($"{prefix}_eye_right", Shapes.At(head, 0.028f * s, 0.02f * s), 0.01f * s, z + 0.04f, 0.4f, Shapes.At(head, -0.01f * s, -0.032f * s), 0.3f),
            snout);
        headPart.Marks.Add(Faces.Smile(Shapes.At(head, 0.028f * s, -0.025f * s), 0.035f * s, 0.01f * s));
        var body = Part($"{prefix}_body", at, z + 0.01f, Shapes.Ellipse(at, 0.11f * s, 0.065f * s), null,
            Leg("leg_back_far", -0.06f, -0.006f, 0.5f), Leg("leg_front_far", 0.06f, -0.006f, 0f),
            Part($"{prefix}_tail", Shapes.At(at, -0.105f * s, 0.03f * s), z + 0.005f, Shapes.Star(Shapes.At(at, -0.115f * s, 0.035f * s), 0.014f * s, 0.008f * s, 5), t => Pose.Turn(40 * Wave(t, 0.5f))),
            Part($"{prefix}_spot", Shapes.At(at, -0.03f * s, 0.02f * s), z + 0.014f, Shapes.Circle(Shapes.At(at, -0.03f * s, 0.02f * s), 0.022f * s)),
            Leg("leg_back", -0.045f, 0.02f, 0f), Leg("leg_front", 0.075f, 0.02f, 0.5f),
            headPart);
        // The hop lasts 2.2 seconds, exactly two of Puddle's 1.1 second wobbles, so the two keep
        // the same timing from hop to hop. The root carries the squash too, so the entire pig
        // flattens on landing.
        return new FigureNode
        {
            Name = $"{prefix}_pig",
            Pivot = at,
            Z = z,
            Motion = t => Hop(t, 2.2f, 0.55f, 0, 1.2f, length),
            Children = [body],
        };
    }

    /// <summary>A puddle of mud that wobbles when it is landed in.</summary>
    public static FigureNode Puddle(string name, Vector2 at, float size, float z) =>
        Part(name, at, z, Shapes.Ellipse(at, 0.16f * size, 0.03f * size, 40), t => Pose.Grow(1 + 0.04f * Wave(t, 1.1f), 1 - 0.06f * Wave(t, 1.1f)));

    public static FigureNode Scarecrow(string prefix, Vector2 at, float size, float z)
    {
        var s = size;
        var head = Shapes.At(at, 0, 0.13f * s);
        var shoulderLeft = Shapes.At(at, -0.045f * s, 0.075f * s);
        var shoulderRight = Shapes.At(at, 0.045f * s, 0.075f * s);
        // The sign mirrors the arm about its shoulder, and the hand is a child so that it swings
        // with the arm. The arm is behind the shirt, which covers the joint.
        FigureNode Arm(string side, Vector2 shoulder, float sign, Func<float, Pose> motion) =>
            Part($"{prefix}_arm_{side}", shoulder, z + 0.01f, Shapes.Box(Shapes.At(shoulder, sign * 0.06f * s, 0.005f * s), 0.06f * s, 0.016f * s, 0.7f), motion,
                Part($"{prefix}_hand_{side}", Shapes.At(shoulder, sign * 0.125f * s, 0.005f * s), z + 0.015f, Shapes.Star(Shapes.At(shoulder, sign * 0.128f * s, 0.005f * s), 0.02f * s, 0.011f * s, 5)));
        var headPart = Part($"{prefix}_head", head, z + 0.03f, Shapes.Circle(head, 0.05f * s), t => Pose.Turn(10 * Wave(t, 2.6f)),
            Part($"{prefix}_hat", Shapes.At(head, 0, 0.04f * s), z + 0.04f, Shapes.Polygon(Shapes.At(head, 0, 0.04f * s), (-0.075f * s, 0), (0.075f * s, 0), (0.035f * s, 0.012f * s), (0.028f * s, 0.06f * s), (-0.028f * s, 0.06f * s), (-0.035f * s, 0.012f * s))),
            Faces.Eye($"{prefix}_eye_left", Shapes.At(head, -0.018f * s, 0.008f * s), 0.011f * s, z + 0.035f, 0.7f, Shapes.At(head, -0.025f * s, -0.028f * s), 0),
            Faces.Eye($"{prefix}_eye_right", Shapes.At(head, 0.018f * s, 0.008f * s), 0.011f * s, z + 0.035f, 0.7f, Shapes.At(head, 0.025f * s, -0.028f * s), 0));
        headPart.Marks.Add(Faces.Smile(Shapes.At(head, 0, -0.012f * s), 0.045f * s, 0.014f * s));
        // The left arm sways by 8 degrees while the right one waves between -5 and 55. Arms and
        // head belong to the shirt, so they lean with it, and the shirt in turn leans with the
        // pole.
        var shirt = Part($"{prefix}_shirt", Shapes.At(at, 0, 0.05f * s), z + 0.02f, Shapes.Box(Shapes.At(at, 0, 0.05f * s), 0.05f * s, 0.045f * s, 0.4f),
            t => Pose.Turn(3 * Wave(t, 2.6f, 0.3f)),
            Part($"{prefix}_patch", Shapes.At(at, 0.018f * s, 0.035f * s), z + 0.025f, Shapes.Box(Shapes.At(at, 0.018f * s, 0.035f * s), 0.014f * s, 0.012f * s, 0.2f)),
            Arm("left", shoulderLeft, -1, t => Pose.Turn(8 * Wave(t, 2.2f))),
            Arm("right", shoulderRight, 1, t => Pose.Turn(25 + 30 * Wave(t, 0.8f))),
            headPart);
        return Part($"{prefix}_pole", at, z, Shapes.Box(Shapes.At(at, 0, -0.025f * s), 0.01f * s, 0.05f * s, 0.5f), t => Pose.Turn(2 * Wave(t, 2.6f)), shirt);
    }

    /// <summary>A barn: its wall, roof and door.</summary>
    public static FigureNode Barn(string name, Vector2 at, float size, float z)
    {
        var roofBase = Shapes.At(at, 0, 0.09f * size);
        // The given point is the middle of the wall's foot: the box is centred at 0.045 and
        // reaches 0.045 each way, so its top meets the roof's base at 0.09. Null fills the
        // motion's place, as the barn stands still.
        return Part(name, at, z, Shapes.Box(Shapes.At(at, 0, 0.045f * size), 0.09f * size, 0.045f * size, 0.1f), null,
            Part(name + "_roof", roofBase, z + 0.01f, Shapes.Polygon(roofBase, (-0.105f * size, 0), (0.105f * size, 0), (0, 0.065f * size))),
            Part(name + "_door", Shapes.At(at, 0, 0.03f * size), z + 0.01f, Shapes.Box(Shapes.At(at, 0, 0.03f * size), 0.025f * size, 0.03f * size, 0.1f)));
    }

    /// <summary>A fence of posts and rails.</summary>
    public static FigureNode Fence(string name, Vector2 at, float width, float size, float z)
    {
        var rail = Part(name, at, z, Shapes.Box(Shapes.At(at, 0, 0.03f * size), width / 2, 0.008f * size, 0.5f));
        // Fits as many gaps of at least 0.06 of the size as the width allows, plus one post to
        // close the row. Width 0.5 at size 1 gives 8 gaps and 9 posts, 0.0625 apart. The width
        // must hold at least one gap, since the spacing below divides by posts - 1.
        var posts = (int)(width / (0.06f * size)) + 1;
        for (var i = 0; i < posts; i++)
        {
            // Spreads the posts evenly with the first and last exactly at the rail's ends, so the
            // spacing stretches slightly to fit.
            var postAt = at + new Vector2(-width / 2 + width * i / (posts - 1), 0);
            rail.Children.Add(Part($"{name}_post_{i + 1}", postAt, z + 0.01f, Shapes.Box(Shapes.At(postAt, 0, 0.03f * size), 0.01f * size, 0.035f * size, 0.5f)));
        }
        return rail;
    }
}
