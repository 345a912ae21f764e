using System.Numerics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Scene3D;

/// <summary>
/// The placement of a scene object in 3D: translation, rotation and scale relative to the nearest
/// ancestor that has a transform (the world when none has). Right-handed, y up, forward is −z.
/// </summary>
public sealed class Transform3D : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }

    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }

    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Scale, then rotation, then translation; row vectors, as <see cref="System.Numerics"/> composes them.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>The transform of the nearest ancestor object that has one.</summary>
    public Transform3D? ParentTransform
    {
        get
        {
            for (var item = SceneObject.Parent; item != null; item = item.Parent)
            {
                var transform = item.GetComponent<Transform3D>();
                if (transform != null)
                {
                    return transform;
                }
            }
            return null;
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            var matrix = LocalMatrix;
            for (var parent = ParentTransform; parent != null; parent = parent.ParentTransform)
            {
                matrix *= parent.LocalMatrix;
            }
            return matrix;
        }
    }

    public Vector3 Position => WorldMatrix.Translation;

    /// <summary>The direction this transform looks along in the world (its −z axis).</summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, WorldMatrix));

    public Vector3 Up => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, WorldMatrix));

    public void SetLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        LocalRotation = rotation;
        localScale = scale;
    }

    /// <summary>The transform of <paramref name="item"/>, added when it has none.</summary>
    public static Transform3D Of(SceneObject item) => item.GetComponent<Transform3D>() ?? item.AddComponent<Transform3D>();
}
