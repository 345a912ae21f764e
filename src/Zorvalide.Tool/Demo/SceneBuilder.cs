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

    private const float KeyStep = 1f / 8;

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
            Flat(scene.Backdrop + "_backdrop", new Vector3(0, 0, -1.5f), 1.2f, 1.2f, meshes, ref counter),
            Flat(scene.Ground + "_ground", new Vector3(0, -PageWorldHeight * 0.56f, -0.5f), 1.25f, 0.22f, meshes, ref counter),
        };
        var pending = new List<(FigureNode Node, List<int> Slot)>();

        SceneNodeTemplate Convert(FigureNode node, FigureNode? parent, string path)
        {
            numbers[node] = counter++;
            var rest = World(node.Pivot, node.Z) - (parent == null ? Vector3.Zero : World(parent.Pivot, parent.Z));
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
                    meshes.Add(SkinnedOutline(node, bones));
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
                node.SkinBones!.Select(bone => Matrix4x4.CreateTranslation(-World(bone.Pivot, bone.Z))).ToList());
        }

        counter++;
        var cameraRest = new Vector3(0, 0, CameraDistance);
        curves.Add(Sampled("camera_rig/camera", TransformProperty.Translation, scene.Length,
            t => new Vector4(cameraRest + new Vector3(0.25f * MathF.Sin(2 * MathF.PI * t / scene.Length), 0, -0.5f * MathF.Sin(MathF.PI * t / scene.Length)), 0)));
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

    private static Mesh Outline(FigureNode node)
    {
        var pivot = World(node.Pivot, 0);
        var outline = node.Outline!;
        var centre = Shapes.Centroid(outline);
        var positions = new List<Vector3>();
        var uv = new List<Vector2>();
        int[] triangles;
        if (node.Triangles is { } given)
        {
            triangles = given;
        }
        else
        {
            positions.Add(World(centre, 0) - pivot);
            uv.Add(centre);
            var fan = new List<int>();
            for (var i = 0; i < outline.Length; i++)
            {
                fan.AddRange([0, 1 + i, 1 + (i + 1) % outline.Length]);
            }
            triangles = [.. fan];
        }
        foreach (var point in outline)
        {
            positions.Add(World(point, 0) - pivot);
            uv.Add(point);
        }
        return Flat(node.Name, positions, uv, triangles);
    }

    private static Mesh SkinnedOutline(FigureNode node, IReadOnlyList<FigureNode> bones)
    {
        var outline = node.Outline!;
        var positions = outline.Select(point => World(point, node.Z)).ToList();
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
        var normals = positions.Select(_ => Vector3.UnitZ).ToArray();
        return new Mesh(node.Name, [.. positions], normals, [.. outline], node.Triangles!.Select(index => (uint)index).ToArray(),
            [new SubMesh(0, node.Triangles!.Length)], [.. joints], [.. weights]);
    }

    private static Mesh Flat(string name, List<Vector3> positions, List<Vector2> uv, int[] triangles) =>
        new(name, [.. positions], positions.Select(_ => Vector3.UnitZ).ToArray(), [.. uv], triangles.Select(index => (uint)index).ToArray(), [new SubMesh(0, triangles.Length)]);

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
