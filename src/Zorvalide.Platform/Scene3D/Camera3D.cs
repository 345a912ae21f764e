using System.Numerics;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Scene3D;

/// <summary>
/// Looks along its transform's −z axis with a vertical field of view, and draws into a pixel rectangle
/// of the window. Binding it to a scene node makes it a child of that node at the node's origin, so it
/// follows the node wherever the animation moves it.
/// </summary>
public sealed class Camera3D : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 40f;

    public float NearClipPlane { get; set; } = 0.05f;

    public float FarClipPlane { get; set; } = 500f;

    /// <summary>Where the picture goes in the window; the whole window when none is set.</summary>
    public PixelRect? PixelRect { get; set; }

    public bool ClearColorBuffer { get; set; } = true;

    public Color32 BackgroundColor { get; set; } = new(0, 0, 0, 255);

    /// <summary>Cameras draw in increasing depth order.</summary>
    public int Depth { get; set; }

    /// <summary>The scene object whose subtree this camera draws; the whole scene when none.</summary>
    public SceneObject? CullingRoot { get; set; }

    public Transform3D Transform => Transform3D.Of(SceneObject);

    protected internal override void OnEnable() => SceneObject.Scene.Services.Extension<EnabledCameras>().Add(this);

    protected internal override void OnDisable() => SceneObject.Scene.Services.Extension<EnabledCameras>().Remove(this);

    /// <summary>The rectangle actually drawn in a window of the given size.</summary>
    public PixelRect ViewportIn(int windowWidth, int windowHeight) => PixelRect ?? new PixelRect(0, 0, windowWidth, windowHeight);

    public float AspectIn(int windowWidth, int windowHeight)
    {
        var rect = ViewportIn(windowWidth, windowHeight);
        return rect.Height > 0 ? rect.Width / rect.Height : 1f;
    }

    /// <summary>Makes this camera a child of <paramref name="node"/>'s object at its origin.</summary>
    public void BindTo(Transform3D node)
    {
        ArgumentNullException.ThrowIfNull(node);
        SceneObject.SetParent(node.SceneObject);
        Transform.SetLocal(Vector3.Zero, Quaternion.Identity, Vector3.One);
    }

    /// <summary>Moves this camera under <paramref name="holder"/> (a root when none) at its origin.</summary>
    public void Unbind(SceneObject? holder)
    {
        SceneObject.SetParent(holder);
        Transform.SetLocal(Vector3.Zero, Quaternion.Identity, Vector3.One);
    }

    /// <summary>From world space to the camera's space (scale of the camera's ancestors left out).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var transform = Transform;
            var eye = transform.Position;
            return Matrix4x4.CreateLookAt(eye, eye + transform.Forward, transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrixFor(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, NearClipPlane, FarClipPlane);

    /// <summary>The window pixel a world point lands on (x right, y up from the bottom-left), with its
    /// distance in front of the camera as z; z is negative for points behind it.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int windowWidth, int windowHeight)
    {
        var rect = ViewportIn(windowWidth, windowHeight);
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrixFor(AspectIn(windowWidth, windowHeight)));
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3(rect.X + (ndcX + 1f) * 0.5f * rect.Width, rect.Y + (ndcY + 1f) * 0.5f * rect.Height, -view.Z);
    }
}
