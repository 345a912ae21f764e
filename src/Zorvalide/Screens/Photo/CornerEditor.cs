using System.Numerics;
using Zorvalide.Capture;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>
/// The photo with four draggable corner handles, shown when the rectifier could not find the whole frame: the found
/// corners and the predictions of the missing ones to start from, "Use these corners" and "Retake".
/// </summary>
public sealed class CornerEditor : Component
{
    /// <summary>The handles are see-through, so that the frame's corner shows under them.</summary>
    public static readonly Color FoundColor = new(0.18f, 0.77f, 0.71f, 0.55f);
    public static readonly Color GuessedColor = new(1f, 0.48f, 0.35f, 0.7f);

    public RawImage photoImage = null!;
    public Vector2 areaSize;
    public CornerHandle[] handles = [];
    public Button useCornersButton = null!;
    public Button retakeButton = null!;

    private Action<CornerPlacement>? use;
    private Action? retake;
    private float scale = 1;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Shows <paramref name="photo"/> as large as fits, each handle at its corner's outcome.</summary>
    public void Show(Texture2D photo, IReadOnlyList<CornerOutcome> outcomes, Action<CornerPlacement> onUse, Action onRetake)
    {
        use = onUse;
        retake = onRetake;
        scale = MathF.Min(areaSize.X / photo.Width, areaSize.Y / photo.Height);
        var shown = new Vector2(photo.Width, photo.Height) * scale;
        RectTransform.Of(photoImage.SceneObject).SizeDelta = shown;
        photoImage.Texture = photo;
        foreach (var outcome in outcomes)
        {
            var handle = Handle(outcome.Orientation);
            handle.Bounds = shown;
            handle.Position = new Vector2((float)outcome.Position.X, (float)outcome.Position.Y) * scale;
            handle.ring.Color = outcome.FellBackToPrediction ? GuessedColor : FoundColor;
        }
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        photoImage.Texture = null;
        use = null;
        retake = null;
    }

    /// <summary>Where the handles stand now, in the photo's pixel frame.</summary>
    public CornerPlacement Placement => new(Point(Orientation.TopLeft), Point(Orientation.TopRight), Point(Orientation.BottomLeft), Point(Orientation.BottomRight));

    public void ClickUseCorners() => use?.Invoke(Placement);

    public void ClickRetake() => retake?.Invoke();

    public CornerHandle Handle(Orientation orientation) => handles.First(handle => handle.orientation == orientation);

    private PhotoPoint Point(Orientation orientation)
    {
        var position = Handle(orientation).Position / scale;
        return new PhotoPoint(position.X, position.Y);
    }
}
