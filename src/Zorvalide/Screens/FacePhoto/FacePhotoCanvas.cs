using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>The face photo screen, reached from the book screen.</summary>
public sealed class FacePhotoCanvas : FadeCanvas
{
    public static FacePhotoCanvas Create(SceneObject parent)
    {
        var screen = ScreenFactory.Create<FacePhotoCanvas>(parent, ScreenName.FacePhoto, Style.Cream);
        Ui.Header(screen.SceneObject, "face_photo_title", screen.GoBackToBookCanvas);
        return screen;
    }

    public void GoBackToBookCanvas() => CanvasTransition(ScreenName.Book);

    protected override void Update()
    {
        if (BackKeyWentDown())
        {
            GoBackToBookCanvas();
        }
    }
}
