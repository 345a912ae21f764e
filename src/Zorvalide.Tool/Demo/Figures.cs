using System.Numerics;

namespace Zorvalide.Tool.Demo;

/// <summary>The demo's characters and props, each a small tree of parts with its motion over a clip of <c>length</c> seconds.</summary>
internal static class Figures
{
    private static float Wave(float t, float period, float phase = 0) => MathF.Sin(2 * MathF.PI * (t / period + phase));

    public static FigureNode Dino(string prefix, Vector2 at, float size, float z, float length, float stride = 2.2f, float phase = 0)
    {
        var s = size;
        var bodyCentre = at;
        var neckBase = at + new Vector2(0.085f * s, 0.045f * s * Shapes.Aspect);
        var headCentre = at + new Vector2(0.15f * s, 0.15f * s * Shapes.Aspect);
        var tailBase = at + new Vector2(-0.10f * s, 0.01f * s * Shapes.Aspect);
        var tail = TailStrip(tailBase, -0.17f * s, 0.04f * s, 6);
        var bones = new List<FigureNode>();
        for (var b = 0; b < 3; b++)
        {
            var index = b;
            bones.Add(new FigureNode
            {
                Name = $"{prefix}_tail_bone{b}",
                Pivot = tailBase + new Vector2(-0.17f * s * b / 3, 0),
                Z = z,
                Motion = t => Pose.Turn(10 * Wave(t, 1.2f, -0.15f * index)),
            });
        }
        for (var b = bones.Count - 1; b > 0; b--)
        {
            bones[b - 1].Children.Add(bones[b]);
        }
        FigureNode Leg(string name, float dx, float legPhase) => new()
        {
            Name = $"{prefix}_{name}",
            Pivot = at + new Vector2(dx * s, -0.03f * s * Shapes.Aspect),
            Z = z + 0.005f,
            Outline = Shapes.Box(at + new Vector2(dx * s, -0.085f * s * Shapes.Aspect), 0.022f * s, 0.06f * s, 0.5f),
            Motion = t => Pose.Turn(18 * Wave(t, 0.8f, legPhase)),
        };
        var body = new FigureNode
        {
            Name = $"{prefix}_body",
            Pivot = bodyCentre,
            Z = z + 0.01f,
            Outline = Shapes.Ellipse(bodyCentre, 0.12f * s, 0.075f * s),
            Dots = [(bodyCentre + new Vector2(0.02f * s, 0.02f * s), 0.012f * s), (bodyCentre + new Vector2(-0.04f * s, -0.01f * s), 0.01f * s)],
            Children =
            [
                Leg("leg_back", -0.06f, 0f),
                Leg("leg_front", 0.06f, 0.5f),
                bones[0],
                new FigureNode
                {
                    Name = $"{prefix}_neck",
                    Pivot = neckBase,
                    Z = z + 0.03f,
                    Outline = Shapes.Polygon(neckBase, (-0.035f * s, -0.02f * s), (0.03f * s, -0.02f * s), (0.085f * s, 0.095f * s), (0.045f * s, 0.105f * s)),
                    Motion = t => Pose.Turn(6 * Wave(t, 1.6f)),
                    Children =
                    [
                        new FigureNode
                        {
                            Name = $"{prefix}_head",
                            Pivot = headCentre,
                            Z = z + 0.04f,
                            Outline = Shapes.Ellipse(headCentre, 0.06f * s, 0.035f * s, 40, 10),
                            Dots = [(headCentre + new Vector2(0.02f * s, 0.01f * s), 0.008f * s)],
                            Motion = t => Pose.Turn(8 * Wave(t, 2.4f, 0.25f)),
                        },
                    ],
                },
            ],
        };
        return new FigureNode
        {
            Name = $"{prefix}_dino",
            Pivot = at,
            Z = z,
            Motion = t => new Pose(new Vector2(stride * Wave(t, length, phase), 0.08f * MathF.Abs(Wave(t, 1.6f))), 0, Vector2.One),
            Children =
            [
                body,
                new FigureNode { Name = $"{prefix}_tail", Pivot = tailBase, Z = z, Outline = tail.Outline, Triangles = tail.Triangles, SkinBones = bones },
            ],
        };
    }

    /// <summary>A tapering strip from <paramref name="start"/> along u by <paramref name="length"/>, in <paramref name="segments"/> bands.</summary>
    private static (Vector2[] Outline, int[] Triangles) TailStrip(Vector2 start, float length, float halfWidth, int segments)
    {
        var top = new List<Vector2>();
        var bottom = new List<Vector2>();
        for (var i = 0; i <= segments; i++)
        {
            var f = (float)i / segments;
            var half = halfWidth * (1 - 0.85f * f) * Shapes.Aspect;
            var centre = start + new Vector2(length * f, 0.03f * MathF.Sin(f * 2.5f) * -Math.Sign(length));
            top.Add(centre + new Vector2(0, half / Shapes.Aspect));
            bottom.Add(centre - new Vector2(0, half / Shapes.Aspect));
        }
        var outline = top.Concat(Enumerable.Reverse(bottom)).ToArray();
        int Bottom(int i) => outline.Length - 1 - i;
        var triangles = new List<int>();
        for (var i = 0; i < segments; i++)
        {
            triangles.AddRange([i, Bottom(i), i + 1, Bottom(i), Bottom(i + 1), i + 1]);
        }
        return (outline, [.. triangles]);
    }

    public static FigureNode Sun(string name, Vector2 at, float radius, float z) => new()
    {
        Name = name,
        Pivot = at,
        Z = z,
        Outline = Shapes.Star(at, radius, radius * 0.72f, 12),
        Motion = t => new Pose(Vector2.Zero, -20 * t, new Vector2(1 + 0.06f * Wave(t, 2f))),
        Children = [new FigureNode { Name = name + "_face", Pivot = at, Z = z + 0.01f, Outline = Shapes.Circle(at, radius * 0.6f), Dots = [(at + new Vector2(-0.2f * radius, 0.2f * radius * Shapes.Aspect), 0.07f * radius), (at + new Vector2(0.2f * radius, 0.2f * radius * Shapes.Aspect), 0.07f * radius)] }],
    };

    public static FigureNode Moon(string name, Vector2 at, float radius, float z) => new()
    {
        Name = name,
        Pivot = at,
        Z = z,
        Outline = Shapes.Circle(at, radius),
        Dots = [(at + new Vector2(-0.3f * radius, 0.1f * radius), 0.15f * radius), (at + new Vector2(0.25f * radius, -0.3f * radius), 0.1f * radius)],
        Motion = t => Pose.Move(0, 0.1f * Wave(t, 6f)),
    };

    public static FigureNode Twinkle(string name, Vector2 at, float radius, float z, float phase) => new()
    {
        Name = name,
        Pivot = at,
        Z = z,
        Outline = Shapes.Star(at, radius, radius * 0.45f, 5),
        Motion = t => new Pose(Vector2.Zero, 15 * Wave(t, 3f, phase), new Vector2(1 + 0.25f * Wave(t, 1.3f, phase))),
    };

    /// <summary>A tree with a trunk and a crown; leaves (named with <paramref name="leafPrefix"/>) hang on the crown when given.</summary>
    public static FigureNode Tree(string name, Vector2 at, float size, float z, float phase, string? leafPrefix = null, int leafNumber = 1)
    {
        var crownCentre = at + new Vector2(0, 0.2f * size * Shapes.Aspect);
        var crown = new FigureNode
        {
            Name = name + "_crown",
            Pivot = crownCentre,
            Z = z + 0.01f,
            Outline = Shapes.Ellipse(crownCentre, 0.085f * size, 0.075f * size, 44),
            Motion = t => Pose.Grow(1 + 0.03f * Wave(t, 2.5f, phase), 1 + 0.03f * Wave(t, 2.5f, phase + 0.5f)),
        };
        if (leafPrefix != null)
        {
            for (var i = 0; i < 3; i++)
            {
                var leafAt = crownCentre + new Vector2((i - 1) * 0.05f * size, (-0.02f + 0.02f * (i % 2)) * size * Shapes.Aspect);
                var index = i;
                crown.Children.Add(new FigureNode
                {
                    Name = $"{leafPrefix}_{leafNumber + i}",
                    Pivot = leafAt,
                    Z = z + 0.02f,
                    Outline = Shapes.Ellipse(leafAt, 0.018f * size, 0.01f * size, 24, 30 + 40 * i),
                    Motion = t => Pose.Turn(25 * Wave(t, 1.5f, 0.3f * index)),
                });
            }
        }
        return new FigureNode
        {
            Name = name,
            Pivot = at + new Vector2(0, -0.1f * size * Shapes.Aspect),
            Z = z,
            Outline = Shapes.Polygon(at, (-0.02f * size, -0.1f * size), (0.02f * size, -0.1f * size), (0.015f * size, 0.15f * size), (-0.015f * size, 0.15f * size)),
            Motion = t => Pose.Turn(4 * Wave(t, 3f, phase)),
            Children = [crown],
        };
    }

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
            var radius = size * (1 + 0.18f * MathF.Abs(MathF.Sin(angle * 3.5f)));
            outline[i] = at + new Vector2(MathF.Cos(angle) * radius * 1.6f, MathF.Sin(angle) * radius * 0.8f * Shapes.Aspect);
        }
        return outline;
    }

    /// <summary>A flying reptile: body, head and two wings that beat.</summary>
    public static FigureNode Flyer(string prefix, Vector2 at, float size, float z, float length)
    {
        var s = size;
        FigureNode Wing(string side, float sign) => new()
        {
            Name = $"{prefix}_wing_{side}",
            Pivot = at,
            Z = z + (sign > 0 ? 0.02f : -0.01f),
            Outline = Shapes.Polygon(at, (sign * 0.01f * s, 0.015f * s), (sign * 0.16f * s, 0.07f * s), (sign * 0.13f * s, 0.015f * s), (sign * 0.03f * s, -0.015f * s)),
            Motion = t => Pose.Grow(1, 0.35f + 0.65f * MathF.Abs(Wave(t, 0.9f))),
        };
        return new FigureNode
        {
            Name = $"{prefix}_flyer",
            Pivot = at,
            Z = z,
            Motion = t => new Pose(new Vector2(2.5f * Wave(t, length), 0.6f * Wave(t, length / 2)), 8 * Wave(t, length / 2, 0.25f), Vector2.One),
            Children =
            [
                Wing("left", -1),
                new FigureNode
                {
                    Name = $"{prefix}_body",
                    Pivot = at,
                    Z = z + 0.01f,
                    Outline = Shapes.Ellipse(at, 0.06f * s, 0.025f * s),
                    Children =
                    [
                        new FigureNode
                        {
                            Name = $"{prefix}_head",
                            Pivot = at + new Vector2(0.06f * s, 0.01f * s),
                            Z = z + 0.015f,
                            Outline = Shapes.Polygon(at, (0.045f * s, -0.01f * s), (0.08f * s, 0.03f * s), (0.14f * s, 0.015f * s), (0.07f * s, -0.015f * s)),
                            Dots = [(at + new Vector2(0.075f * s, 0.02f * s * Shapes.Aspect), 0.006f * s)],
                            Motion = t => Pose.Turn(10 * Wave(t, 1.8f)),
                        },
                    ],
                },
                Wing("right", 1),
            ],
        };
    }

    public static FigureNode Volcano(string name, Vector2 at, float size, float z) => new()
    {
        Name = name,
        Pivot = at,
        Z = z,
        Outline = Shapes.Polygon(at, (-0.2f * size, 0), (0.2f * size, 0), (0.05f * size, 0.2f * size), (-0.05f * size, 0.2f * size)),
        Motion = t => Pose.Grow(1 + 0.015f * Wave(t, 0.3f), 1),
    };

    public static FigureNode Fish(string prefix, Vector2 at, float size, float z, float length, float sweep, float phase)
    {
        var s = size;
        var tailRoot = at + new Vector2(-0.09f * s, 0);
        return new FigureNode
        {
            Name = $"{prefix}",
            Pivot = at,
            Z = z,
            Outline = Shapes.Ellipse(at, 0.1f * s, 0.05f * s),
            Dots = [(at + new Vector2(0.06f * s, 0.012f * s * Shapes.Aspect), 0.009f * s)],
            Motion = t => new Pose(new Vector2(sweep * Wave(t, length, phase), 0.35f * Wave(t, length / 3, phase)), 6 * Wave(t, length / 3, phase + 0.25f), Vector2.One),
            Children =
            [
                new FigureNode
                {
                    Name = $"{prefix}_tail",
                    Pivot = tailRoot,
                    Z = z - 0.01f,
                    Outline = Shapes.Polygon(tailRoot, (0.02f * s, 0), (-0.08f * s, 0.06f * s), (-0.06f * s, 0), (-0.08f * s, -0.06f * s)),
                    Motion = t => Pose.Turn(20 * Wave(t, 0.7f, phase)),
                },
                new FigureNode
                {
                    Name = $"{prefix}_fin",
                    Pivot = at + new Vector2(0, 0.04f * s * Shapes.Aspect),
                    Z = z + 0.01f,
                    Outline = Shapes.Polygon(at, (-0.03f * s, 0.03f * s), (0.04f * s, 0.035f * s), (-0.02f * s, 0.09f * s)),
                    Motion = t => Pose.Turn(10 * Wave(t, 1.1f, phase)),
                },
            ],
        };
    }

    public static FigureNode Bubble(string name, Vector2 at, float radius, float z, float length, float phase) => new()
    {
        Name = name,
        Pivot = at,
        Z = z,
        Outline = Shapes.Circle(at, radius, 28),
        Motion = t =>
        {
            var rise = (t / length + phase) % 1f;
            return new Pose(new Vector2(0.15f * Wave(t, 1.5f, phase), 3f * rise), 0, new Vector2(1 + 0.1f * Wave(t, 0.8f)));
        },
    };

    public static FigureNode Boat(string name, Vector2 at, float size, float z, float length) => new()
    {
        Name = name,
        Pivot = at,
        Z = z,
        Outline = Shapes.Polygon(at, (-0.12f * size, 0.02f * size), (0.12f * size, 0.02f * size), (0.08f * size, -0.04f * size), (-0.08f * size, -0.04f * size)),
        Motion = t => new Pose(new Vector2(1.2f * Wave(t, length), 0.06f * Wave(t, 2f)), 5 * Wave(t, 2f, 0.2f), Vector2.One),
        Children =
        [
            new FigureNode
            {
                Name = name + "_sail",
                Pivot = at + new Vector2(0, 0.02f * size * Shapes.Aspect),
                Z = z + 0.01f,
                Outline = Shapes.Polygon(at, (-0.005f * size, 0.025f * size), (0.08f * size, 0.03f * size), (0.005f * size, 0.14f * size)),
                Motion = t => Pose.Grow(1 + 0.08f * Wave(t, 1.7f), 1),
            },
        ],
    };

    /// <summary>A diver whose round mask (the node <paramref name="faceName"/>) can show a face photo.</summary>
    public static FigureNode Diver(string prefix, string faceName, Vector2 at, float size, float z, float length)
    {
        var s = size;
        var headAt = at + new Vector2(0.13f * s, 0.02f * s * Shapes.Aspect);
        FigureNode Flipper(string side, float dy, float phase) => new()
        {
            Name = $"{prefix}_flipper_{side}",
            Pivot = at + new Vector2(-0.12f * s, dy * s * Shapes.Aspect),
            Z = z - 0.01f,
            Outline = Shapes.Polygon(at + new Vector2(-0.12f * s, dy * s * Shapes.Aspect), (0.02f * s, 0.012f * s), (-0.1f * s, 0.035f * s), (-0.1f * s, -0.02f * s), (0.02f * s, -0.012f * s)),
            Motion = t => Pose.Turn(16 * Wave(t, 0.9f, phase)),
        };
        return new FigureNode
        {
            Name = $"{prefix}_body",
            Pivot = at,
            Z = z,
            Outline = Shapes.Box(at, 0.13f * s, 0.035f * s, 0.8f),
            Motion = t => new Pose(new Vector2(2f * Wave(t, length), 0.4f * Wave(t, length / 2)), 5 * Wave(t, length / 2, 0.25f), Vector2.One),
            Children =
            [
                Flipper("top", 0.015f, 0),
                Flipper("bottom", -0.015f, 0.5f),
                new FigureNode { Name = faceName, Pivot = headAt, Z = z + 0.02f, Outline = Shapes.Circle(headAt, 0.055f * s, 40) },
                new FigureNode { Name = $"{prefix}_tank", Pivot = at, Z = z + 0.01f, Outline = Shapes.Box(at + new Vector2(-0.02f * s, 0.045f * s * Shapes.Aspect), 0.06f * s, 0.015f * s, 0.9f) },
            ],
        };
    }

    public static FigureNode Turtle(string prefix, Vector2 at, float size, float z, float length)
    {
        var s = size;
        FigureNode Flipper(string name, float dx, float dy, float phase) => new()
        {
            Name = $"{prefix}_{name}",
            Pivot = at + new Vector2(dx * s, dy * s * Shapes.Aspect),
            Z = z - 0.01f,
            Outline = Shapes.Ellipse(at + new Vector2(dx * 1.15f * s, dy * 1.25f * s * Shapes.Aspect), 0.05f * s, 0.02f * s, 28, dx * dy > 0 ? 35 : -35),
            Motion = t => Pose.Turn(22 * Wave(t, 1.4f, phase)),
        };
        var headAt = at + new Vector2(0.15f * s, 0.01f * s);
        return new FigureNode
        {
            Name = $"{prefix}_shell",
            Pivot = at,
            Z = z,
            Outline = Shapes.Ellipse(at, 0.12f * s, 0.07f * s),
            Dots = [(at, 0.008f * s), (at + new Vector2(0.05f * s, 0.03f * s), 0.006f * s), (at + new Vector2(-0.05f * s, -0.03f * s), 0.006f * s)],
            Motion = t => new Pose(new Vector2(1.8f * Wave(t, length), 0.5f * Wave(t, length / 2)), 4 * Wave(t, length / 2, 0.25f), Vector2.One),
            Children =
            [
                Flipper("flipper_front_top", 0.07f, 0.05f, 0),
                Flipper("flipper_front_bottom", 0.07f, -0.05f, 0.5f),
                Flipper("flipper_back_top", -0.08f, 0.04f, 0.5f),
                Flipper("flipper_back_bottom", -0.08f, -0.04f, 0),
                new FigureNode
                {
                    Name = $"{prefix}_head",
                    Pivot = headAt,
                    Z = z + 0.01f,
                    Outline = Shapes.Ellipse(headAt + new Vector2(0.02f * s, 0), 0.04f * s, 0.025f * s),
                    Dots = [(headAt + new Vector2(0.035f * s, 0.01f * s * Shapes.Aspect), 0.006f * s)],
                    Motion = t => Pose.Turn(10 * Wave(t, 2.2f)),
                },
            ],
        };
    }
}
