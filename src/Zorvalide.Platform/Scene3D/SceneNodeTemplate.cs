using System.Numerics;

namespace Zorvalide.Platform.Scene3D;

/// <summary>One node of a scene template: its name, local placement, what it draws and its children.</summary>
public sealed class SceneNodeTemplate
{
    public required string Name { get; init; }

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>Index into the template's meshes, or none.</summary>
    public int? MeshIndex { get; init; }

    /// <summary>Indices into the template's materials, one per sub-mesh (−1: none).</summary>
    public IReadOnlyList<int> MaterialIndices { get; init; } = [];

    /// <summary>Index into the template's skins, for a skinned mesh.</summary>
    public int? SkinIndex { get; init; }

    /// <summary>The vertical field of view in degrees of a camera defined on this node, or none.</summary>
    public float? CameraFieldOfView { get; init; }

    public IReadOnlyList<SceneNodeTemplate> Children { get; init; } = [];
}
