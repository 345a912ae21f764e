using System.Numerics;

namespace Zorvalide.Platform.Scene3D;

/// <summary>
/// A mesh deformed by a skeleton: each vertex follows up to four bones, each bone's world transform
/// taken relative to its bind pose. The mesh is drawn in world space, so the object's own transform
/// does not move it.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform3D[] bones = [];
    private Matrix4x4[] bindPoses = [];

    public IReadOnlyList<Transform3D> Bones => bones;

    public void SetSkeleton(IReadOnlyList<Transform3D> skeleton, IReadOnlyList<Matrix4x4> inverseBindMatrices)
    {
        if (skeleton.Count != inverseBindMatrices.Count)
        {
            throw new ArgumentException($"{skeleton.Count} bones need as many bind poses, not {inverseBindMatrices.Count}.");
        }
        bones = [.. skeleton];
        bindPoses = [.. inverseBindMatrices];
    }

    /// <summary>Fills <paramref name="target"/> with each bone's skin matrix: bind pose, then the bone's current world matrix.</summary>
    public void GetSkinMatrices(Span<Matrix4x4> target)
    {
        if (target.Length < bones.Length)
        {
            throw new ArgumentException($"Room for {bones.Length} matrices is needed.", nameof(target));
        }
        for (var i = 0; i < bones.Length; i++)
        {
            target[i] = bindPoses[i] * bones[i].WorldMatrix;
        }
    }

    /// <summary>The mesh's vertices and normals in world space under the current pose.</summary>
    public void Skin(Span<Vector3> positions, Span<Vector3> normals)
    {
        var mesh = Mesh ?? throw new InvalidOperationException("The renderer has no mesh.");
        if (mesh.Joints is not { } joints || mesh.Weights is not { } weights)
        {
            throw new InvalidOperationException($"The mesh {mesh.Name} has no joints.");
        }
        Span<Matrix4x4> skin = bones.Length <= 128 ? stackalloc Matrix4x4[bones.Length] : new Matrix4x4[bones.Length];
        GetSkinMatrices(skin);
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var joint = joints[v];
            var weight = weights[v];
            var blended = Blend(skin, joint, weight);
            positions[v] = Vector3.Transform(mesh.Positions[v], blended);
            var normal = Vector3.TransformNormal(mesh.Normals[v], blended);
            normals[v] = normal == Vector3.Zero ? normal : Vector3.Normalize(normal);
        }
    }

    private static Matrix4x4 Blend(ReadOnlySpan<Matrix4x4> skin, JointIndices joint, Vector4 weight)
    {
        var total = weight.X + weight.Y + weight.Z + weight.W;
        if (total <= 0)
        {
            return Matrix4x4.Identity;
        }
        var blended = skin[joint.J0] * (weight.X / total);
        if (weight.Y != 0)
        {
            blended += skin[joint.J1] * (weight.Y / total);
        }
        if (weight.Z != 0)
        {
            blended += skin[joint.J2] * (weight.Z / total);
        }
        if (weight.W != 0)
        {
            blended += skin[joint.J3] * (weight.W / total);
        }
        return blended;
    }
}
