using System.Collections;
using System.Numerics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>
/// The root of a UI tree: a reference canvas of <see cref="ReferenceResolution"/> units scaled to the
/// window. Rectangles under it are laid out in canvas units, y up; screen positions are window pixels,
/// y up, origin at the bottom-left. Layouts under it are rebuilt at the end of a frame when something they read
/// changed since they were last rebuilt (or when that rebuild itself moved something).
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 screenSize = new(1920, 1200);
    private Vector2 referenceResolution = new(1920, 1200);
    private float matchWidthOrHeight = 0.5f;
    private long laidOutSerial = -1;

    /// <summary>The window's size in pixels, set by the backend.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set => SetLayoutInput(ref screenSize, Positive(value));
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => SetLayoutInput(ref referenceResolution, Positive(value));
    }

    /// <summary>0 scales with the width, 1 with the height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => SetLayoutInput(ref matchWidthOrHeight, Math.Clamp(value, 0, 1));
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var width = MathF.Log2(screenSize.X / referenceResolution.X);
            var height = MathF.Log2(screenSize.Y / referenceResolution.Y);
            return MathF.Pow(2, width + (height - width) * matchWidthOrHeight);
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => screenSize / ScaleFactor;

    /// <summary>Canvases with a higher order are drawn above and hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Measures text for layout; the backend installs one that knows its fonts.</summary>
    public ITextMeasurer TextMeasurer
    {
        get;
        set => SetLayoutInput(ref field, value);
    } = EstimatedTextMeasurer.Instance;

    /// <summary>The canvas that <paramref name="item"/> belongs to: the nearest one on it or above it.</summary>
    public static Canvas? Of(SceneObject item)
    {
        for (var current = item; current != null; current = current.Parent)
        {
            if (current.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }
        return null;
    }

    /// <summary>Rebuilds every layout under this canvas now.</summary>
    public void RebuildLayouts() => LayoutRebuilder.Rebuild(SceneObject);

    protected internal override void Awake()
    {
        RectTransform.Of(SceneObject);
        SceneObject.Scene.Services.Extension<SceneCanvases>().Add(this);
    }

    protected internal override void OnDestroy() => SceneObject.Scene.Services.Extension<SceneCanvases>().Remove(this);

    protected internal override void OnEnable()
    {
        StopTask(nameof(RebuildLayouts));
        laidOutSerial = -1;
        StartTask(RebuildAtEndOfFrames(), nameof(RebuildLayouts));
    }

    private IEnumerator RebuildAtEndOfFrames()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            var scene = SceneObject.Scene;
            if (Enabled && scene.LayoutSerial != laidOutSerial)
            {
                var before = scene.LayoutSerial;
                RebuildLayouts();
                // A rebuild that moved something is run again next frame, until the layout stands still.
                laidOutSerial = scene.LayoutSerial == before ? before : -1;
            }
        }
    }

    private static Vector2 Positive(Vector2 value) =>
        value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A canvas size is positive.");
}
