using System.Numerics;
using Zorvalide.Platform.Scene3D;

namespace Zorvalide.Tool.Demo;

/// <summary>
/// Turns a page's figures into a scene template: a flat mesh per outline (texture coordinates = page
/// coordinates), bones for bent parts, a backdrop and a ground strip named after the package's fixed
/// textures and materials, a "camera" node that frames the page, and one clip sampled from the motions.
/// </summary>
internal static class SceneBuilder
{
    /// <summary>Scene units per page width and height: a camera with a 40° field of view at <see cref="CameraDistance"/> sees exactly this.</summary>
    public const float PageWorldWidth = 11.2f;

    public const float PageWorldHeight = 7f;

    public static readonly float CameraDistance = PageWorldHeight / 2 / MathF.Tan(20f * MathF.PI / 180f);

    private const float KeyStep = 1f / 12;

    public static string BackdropName(DemoScene scene) => scene.Backdrop + "_backdrop";

    public static string GroundName(DemoScene scene) => scene.Ground + "_ground";

    public static Vector3 World(Vector2 page, float z) => new((page.X - 0.5f) * PageWorldWidth, (page.Y - 0.5f) * PageWorldHeight, z);

    public static SceneTemplate Build(DemoScene scene)
    {
        var figures = scene.Figures(scene.Length);
        var meshes = new List<Mesh>();
        var curves = new List<TransformCurve>();
        var skins = new List<SkinTemplate>();
        var numbers = new Dictionary<FigureNode, int>();
        var counter = 0;

        var nodes = new List<SceneNodeTemplate>
        {
            Flat(BackdropName(scene), new Vector3(0, 0.3f, -1.5f), 1.5f, 1.5f, meshes, ref counter),
            Flat(GroundName(scene), new Vector3(0, -PageWorldHeight * 0.56f, -0.5f), 1.6f, 0.24f, meshes, ref counter),
        };
        var pending = new List<(FigureNode Node, List<int> Slot)>();

        var depths = new Dictionary<FigureNode, float>();
        foreach (var figure in figures)
        {
            PlaceInDepth(figure, null, depths);
        }

        SceneNodeTemplate Convert(FigureNode node, FigureNode? parent, string path)
        {
            numbers[node] = counter++;
            var rest = World(node.Pivot, depths[node]) - (parent == null ? Vector3.Zero : World(parent.Pivot, depths[parent]));
            var nodePath = path.Length == 0 ? node.Name : path + "/" + node.Name;
            if (node.Motion != null)
            {
                AddCurves(curves, nodePath, rest, node.Motion, scene.Length);
            }
            int? meshIndex = null;
            int? skinIndex = null;
            if (node.Outline != null)
            {
                meshIndex = meshes.Count;
                if (node.SkinBones is { } bones)
                {
                    meshes.Add(SkinnedOutline(node, depths[node], bones));
                    skinIndex = skins.Count;
                    skins.Add(null!);
                    pending.Add((node, [skinIndex.Value]));
                }
                else
                {
                    meshes.Add(Outline(node));
                }
            }
            return new SceneNodeTemplate
            {
                Name = node.Name,
                Position = rest,
                MeshIndex = meshIndex,
                MaterialIndices = meshIndex == null ? [] : [-1],
                SkinIndex = skinIndex,
                Children = node.Children.Select(child => Convert(child, node, nodePath)).ToList(),
            };
        }

        foreach (var figure in figures)
        {
            nodes.Add(Convert(figure, null, ""));
        }
        foreach (var (node, slot) in pending)
        {
            skins[slot[0]] = new SkinTemplate(
                node.SkinBones!.Select(bone => numbers[bone]).ToList(),
                node.SkinBones!.Select(bone => Matrix4x4.CreateTranslation(-World(bone.Pivot, depths[bone]))).ToList());
        }

        counter++;
        var cameraRest = new Vector3(0, 0, CameraDistance);
        // The camera swings slowly round the page and comes a little closer in the middle of the clip.
        curves.Add(Sampled("camera_rig/camera", TransformProperty.Translation, scene.Length,
            t => new Vector4(cameraRest + new Vector3(0, 0.15f * MathF.Sin(2 * MathF.PI * t / scene.Length), -0.45f * MathF.Sin(MathF.PI * t / scene.Length)), 0)));
        curves.Add(Sampled("camera_rig", TransformProperty.Rotation, scene.Length, t =>
        {
            var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 6f * MathF.PI / 180f * MathF.Sin(2 * MathF.PI * t / scene.Length));
            return new Vector4(swing.X, swing.Y, swing.Z, swing.W);
        }));
        nodes.Add(new SceneNodeTemplate
        {
            Name = "camera_rig",
            Children = [new SceneNodeTemplate { Name = "camera", Position = cameraRest, CameraFieldOfView = 40 }],
        });

        var clip = new AnimationClip("Take 001", curves, scene.Length);
        return new SceneTemplate(Path.GetFileNameWithoutExtension(scene.FileName), nodes, meshes, [], skins, [clip]);
    }

    /// <summary>A rectangle covering the page area scaled by (sx, sy), texture coordinates over the whole texture.</summary>
    private static SceneNodeTemplate Flat(string name, Vector3 at, float sx, float sy, List<Mesh> meshes, ref int counter)
    {
        counter++;
        var hx = PageWorldWidth * sx / 2;
        var hy = PageWorldHeight * sy / 2;
        meshes.Add(new Mesh(name,
            [new Vector3(-hx, -hy, 0), new Vector3(hx, -hy, 0), new Vector3(hx, hy, 0), new Vector3(-hx, hy, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)],
            [0, 1, 2, 0, 2, 3],
            [new SubMesh(0, 6)]));
        return new SceneNodeTemplate { Name = name, Position = at, MeshIndex = meshes.Count - 1, MaterialIndices = [-1] };
    }

    /// <summary>Rings between the rim and the middle of an inflated part, on each side.</summary>
    private const int Rings = 4;

    /// <summary>How far a part bulges in front of (and behind) its plane, in scene units: half its inner radius, within bounds.</summary>
    public static float Bulge(Vector2[] outline)
    {
        var centre = World(Shapes.Centroid(outline), 0);
        var inner = outline.Min(point => Vector3.Distance(World(point, 0), centre));
        return Math.Clamp(0.35f * inner, 0.03f, 0.25f);
    }

    /// <summary>How high a part's front stands over its plane at a page point inside it.</summary>
    public static float FrontHeight(Vector2[] outline, Vector2 at)
    {
        var centre = Shapes.Centroid(outline);
        var toward = at - centre;
        if (toward.LengthSquared() < 1e-12f)
        {
            return Bulge(outline);
        }
        // The rim point in the direction of the point, taken as the outline's point at the nearest angle.
        var angle = MathF.Atan2(toward.Y, toward.X);
        var rim = outline.MinBy(point => Math.Abs(MathF.IEEERemainder(MathF.Atan2(point.Y - centre.Y, point.X - centre.X) - angle, 2 * MathF.PI)));
        var fraction = Math.Clamp(toward.Length() / Math.Max((rim - centre).Length(), 1e-6f), 0, 1);
        return Bulge(outline) * MathF.Sqrt(1 - fraction * fraction);
    }

    /// <summary>
    /// The depth of each part's plane: a part in front of its parent (a higher Z) sits on the parent's swollen
    /// front where it is printed, so that seen from aside it stays where the parent's picture shows it.
    /// </summary>
    private static void PlaceInDepth(FigureNode node, FigureNode? parent, Dictionary<FigureNode, float> depths)
    {
        if (parent == null)
        {
            depths[node] = node.Z;
        }
        else
        {
            var lift = parent.Outline != null && node.Z > parent.Z
                ? FrontHeight(parent.Outline, node.Outline == null ? node.Pivot : Shapes.Centroid(node.Outline))
                : 0;
            depths[node] = depths[parent] + node.Z - parent.Z + lift;
        }
        foreach (var child in node.Children)
        {
            PlaceInDepth(child, node, depths);
        }
    }

    /// <summary>
    /// An inflated part: the outline's polygon swollen into a rounded cushion toward the camera, whose every
    /// vertex takes as texture coordinates the page point it lies over. The camera never goes round a page,
    /// so the cushion has no back to draw.
    /// </summary>
    private static Mesh Outline(FigureNode node)
    {
        var pivot = World(node.Pivot, 0);
        var outline = node.Outline!;
        var centre = Shapes.Centroid(outline);
        var depth = Bulge(outline);
        var positions = new List<Vector3>();
        var uv = new List<Vector2>();
        var n = outline.Length;
        // Ring k: k = 0 is the rim, k = Rings the middle point.
        int Vertex(int k, int i) => k == Rings ? n * Rings : k * n + i;
        void Add(Vector2 page, float z)
        {
            positions.Add(World(page, z) - pivot);
            uv.Add(page + node.TextureOffset);
        }
        for (var k = 0; k < Rings; k++)
        {
            var angle = MathF.PI / 2 * k / Rings;
            foreach (var point in outline)
            {
                Add(centre + (point - centre) * MathF.Cos(angle), depth * MathF.Sin(angle));
            }
        }
        Add(centre, depth);
        var triangles = new List<int>();
        for (var k = 0; k < Rings; k++)
        {
            for (var i = 0; i < n; i++)
            {
                var j = (i + 1) % n;
                if (k == Rings - 1)
                {
                    triangles.AddRange([Vertex(k, i), Vertex(k, j), Vertex(Rings, 0)]);
                }
                else
                {
                    triangles.AddRange([Vertex(k, i), Vertex(k, j), Vertex(k + 1, j), Vertex(k, i), Vertex(k + 1, j), Vertex(k + 1, i)]);
                }
            }
        }
        return Smooth(node.Name, positions, uv, triangles);
    }

    /// <summary>A bent part (a tail): the strip swollen across its width, its vertices weighted between the bones they lie between.</summary>
    private static Mesh SkinnedOutline(FigureNode node, float plane, IReadOnlyList<FigureNode> bones)
    {
        var outline = node.Outline!;
        var segments = outline.Length / 2 - 1;
        const int across = 4;
        var positions = new List<Vector3>();
        var uv = new List<Vector2>();
        var depth = 0f;
        for (var i = 0; i <= segments; i++)
        {
            depth = Math.Max(depth, Vector3.Distance(World(outline[i], 0), World(outline[outline.Length - 1 - i], 0)) * 0.4f);
        }
        // Rows across the strip from its top edge (row 0) to its bottom edge (row across), swollen toward the camera.
        int Vertex(int row, int i) => row * (segments + 1) + i;
        for (var row = 0; row <= across; row++)
        {
            var t = (float)row / across;
            for (var i = 0; i <= segments; i++)
            {
                var top = outline[i];
                var bottom = outline[outline.Length - 1 - i];
                var page = top + (bottom - top) * t;
                var taper = 1 - 0.7f * i / segments;
                positions.Add(World(page, plane + depth * taper * MathF.Sin(MathF.PI * t)));
                uv.Add(page + node.TextureOffset);
            }
        }
        var triangles = new List<int>();
        for (var row = 0; row < across; row++)
        {
            for (var i = 0; i < segments; i++)
            {
                int a = Vertex(row, i), b = Vertex(row, i + 1), c = Vertex(row + 1, i + 1), d = Vertex(row + 1, i);
                triangles.AddRange([a, b, c, a, c, d]);
            }
        }
        var joints = new List<JointIndices>();
        var weights = new List<Vector4>();
        var boneX = bones.Select(bone => World(bone.Pivot, 0).X).ToArray();
        foreach (var position in positions)
        {
            // Weights between the two bones the vertex lies between along the strip.
            var along = boneX.Length == 1 ? 0 : (position.X - boneX[0]) / (boneX[1] - boneX[0]);
            var lower = (int)Math.Clamp(MathF.Floor(along), 0, boneX.Length - 1);
            var upper = Math.Min(lower + 1, boneX.Length - 1);
            var f = Math.Clamp(along - lower, 0, 1);
            joints.Add(new JointIndices((ushort)lower, (ushort)upper, 0, 0));
            weights.Add(lower == upper ? new Vector4(1, 0, 0, 0) : new Vector4(1 - f, f, 0, 0));
        }
        var mesh = Smooth(node.Name, positions, uv, triangles);
        return new Mesh(node.Name, [.. mesh.Positions], [.. mesh.Normals], [.. mesh.UV], [.. mesh.Indices], mesh.SubMeshes, [.. joints], [.. weights]);
    }

    /// <summary>A mesh whose normals are the area-weighted normals of its triangles, turned toward the camera.</summary>
    private static Mesh Smooth(string name, List<Vector3> positions, List<Vector2> uv, List<int> triangles)
    {
        var normals = new Vector3[positions.Count];
        for (var t = 0; t < triangles.Count; t += 3)
        {
            var (a, b, c) = (positions[triangles[t]], positions[triangles[t + 1]], positions[triangles[t + 2]]);
            var normal = Vector3.Cross(b - a, c - a);
            normal = normal.Z < 0 ? -normal : normal;
            normals[triangles[t]] += normal;
            normals[triangles[t + 1]] += normal;
            normals[triangles[t + 2]] += normal;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitZ;
        }
        return new Mesh(name, [.. positions], normals, [.. uv], triangles.Select(index => (uint)index).ToArray(), [new SubMesh(0, triangles.Count)]);
    }

    private static void AddCurves(List<TransformCurve> curves, string path, Vector3 rest, Func<float, Pose> motion, float length)
    {
        curves.Add(Sampled(path, TransformProperty.Translation, length, t =>
        {
            var offset = motion(t).Offset;
            return new Vector4(rest + new Vector3(offset, 0), 0);
        }));
        curves.Add(Sampled(path, TransformProperty.Rotation, length, t =>
        {
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, motion(t).Degrees * MathF.PI / 180f);
            return new Vector4(rotation.X, rotation.Y, rotation.Z, rotation.W);
        }));
        curves.Add(Sampled(path, TransformProperty.Scale, length, t => new Vector4(motion(t).Scale, 1, 0)));
    }

    private static TransformCurve Sampled(string path, TransformProperty property, float length, Func<float, Vector4> value)
    {
        var count = (int)MathF.Ceiling(length / KeyStep) + 1;
        var times = new float[count];
        var values = new Vector4[count];
        for (var i = 0; i < count; i++)
        {
            times[i] = Math.Min(i * KeyStep, length);
            values[i] = value(times[i]);
        }
        return new TransformCurve(path, property, CurveInterpolation.Linear, times, values);
    }
}
