using Zorvalide.Catalogue;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The row of a colouring page in the book's content list: the page or the child's colouring, and the buttons that fit.</summary>
public sealed class ColoringRow : Component
{
    public Text? title;
    public RawImage? rawImage;
    public SceneObject? photoButton;
    public SceneObject? playButton;
    public SceneObject? retakePhotoButton;
    public SceneObject? microphoneButton;
    public RawImage? rawImageFirstPreview;
    public RawImage? rawImageSecondPreview;

    public Coloring coloring = null!;

    /// <summary>Shows <paramref name="pColoring"/>, here and in the two story thumbnails, and follows its regenerations.</summary>
    public void SetUp(Coloring pColoring, RawImage? pRawImageFirstPreview, RawImage? pRawImageSecondPreview)
    {
        coloring = pColoring;
        rawImageFirstPreview = pRawImageFirstPreview;
        rawImageSecondPreview = pRawImageSecondPreview;
        title?.SceneObject.SetActive(coloring.title != null);
        if (title != null && coloring.title != null)
        {
            title.Content = coloring.title;
        }
        coloring.Regenerated += Refresh;
        Refresh();
    }

    public void PhotoButtonClick()
    {
        if (Engine.Scene.Find(ScreenName.Photo)?.GetComponent<PhotoCanvas>() is { } photoCanvas)
        {
            photoCanvas.coloring = coloring;
        }
        GoFromBookCanvas(ScreenName.Photo);
    }

    /// <summary>Plays the page's animations, ending on the page's credits.</summary>
    public void PlayButtonClick()
    {
        if (AnimationPlayerScreen.Find() is not { } player)
        {
            return;
        }
        player.SetAnimationsToPlay(coloring.associatedZVAnimations);
        player.creditCanvas.SetUpColoring(coloring);
        GoFromBookCanvas(ScreenName.Player);
    }

    /// <summary>Plays the page's animations to record its narrations again; the credits stay as they were last set up.</summary>
    public void MicrophoneButtonClick()
    {
        if (AnimationPlayerScreen.Find() is not { } player)
        {
            return;
        }
        player.SetAnimationsToPlay(coloring.associatedZVAnimations);
        player.ForceMicrophoneRecording();
        GoFromBookCanvas(ScreenName.Player);
    }

    protected override void OnDestroy()
    {
        if (coloring != null)
        {
            coloring.Regenerated -= Refresh;
        }
    }

    private void Refresh()
    {
        var hasPhoto = coloring.hasPhoto;
        playButton?.SetActive(hasPhoto && coloring.associatedZVAnimations.Count > 0);
        photoButton?.SetActive(!hasPhoto);
        retakePhotoButton?.SetActive(hasPhoto);
        microphoneButton?.SetActive(hasPhoto && coloring.HaveAudioRecordAssociate());
        foreach (var image in new[] { rawImage, rawImageFirstPreview, rawImageSecondPreview })
        {
            if (image != null)
            {
                image.Texture = coloring.texture;
            }
        }
    }

    private static void GoFromBookCanvas(string screen) => Transition.GetCanvasGroupWithName(ScreenName.Book)?.CanvasTransition(screen);
}
