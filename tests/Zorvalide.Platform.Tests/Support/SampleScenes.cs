using System.Numerics;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Tests.Support;

/// <summary>A small scene: a rigid "board" quad, a two-bone "arm" skinned strip, a "camera" node, and a
/// 2 s clip that lifts the hip by one unit and turns the elbow a quarter turn about z.</summary>
public static class SampleScenes
{
    public static SceneTemplate Character()
    {
        var board = Quad("board");
        var arm = SkinnedStrip("arm");
        var material = new Material(BuiltInScene3D.StandardOpaque) { Name = "paint", Color = new Color32(200, 30, 30, 255) };
        var nodes = new List<SceneNodeTemplate>
        {
            new() { Name = "board", Position = new Vector3(0, 0, -1), MeshIndex = 0, MaterialIndices = [0] },
            new()
            {
                Name = "hip",
                Children =
                [
                    new() { Name = "elbow", Position = new Vector3(1, 0, 0) },
                ],
            },
            new() { Name = "arm", MeshIndex = 1, MaterialIndices = [0], SkinIndex = 0 },
            new() { Name = "rig", Children = [new() { Name = "camera", Position = new Vector3(0, 0, 5), CameraFieldOfView = 40 }] },
        };
        var skin = new SkinTemplate([1, 2], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)]);
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var clip = new AnimationClip("Take 1",
        [
            new TransformCurve("hip", TransformProperty.Translation, CurveInterpolation.Linear, [0f, 2f], [Vector4.Zero, new Vector4(0, 1, 0, 0)]),
            new TransformCurve("hip/elbow", TransformProperty.Rotation, CurveInterpolation.Linear, [0f, 2f],
                [new Vector4(0, 0, 0, 1), new Vector4(quarter.X, quarter.Y, quarter.Z, quarter.W)]),
        ]);
        return new SceneTemplate("character", nodes, [board, arm], [material], [skin], [clip]);
    }

    /// <summary>A unit quad in the xy plane facing +z, texture coordinates following x and y.</summary>
    public static Mesh Quad(string name) => new(name,
        [new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0)],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)],
        [0, 1, 2, 0, 2, 3],
        [new SubMesh(0, 6)]);

    /// <summary>A strip from x = 0 to x = 2: its first two vertices follow bone 0, the far two bone 1.</summary>
    private static Mesh SkinnedStrip(string name) => new(name,
        [new Vector3(0, 0, 0), new Vector3(0, 0.2f, 0), new Vector3(2, 0, 0), new Vector3(2, 0.2f, 0)],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1)],
        [0, 2, 3, 0, 3, 1],
        [new SubMesh(0, 6)],
        [new JointIndices(0, 0, 0, 0), new JointIndices(0, 0, 0, 0), new JointIndices(1, 0, 0, 0), new JointIndices(1, 0, 0, 0)],
        [new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0)]);
}
