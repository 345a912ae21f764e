using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>The page photo screen, entered and left through black.</summary>
public sealed class PhotoCanvas : BlackFadeCanvas
{
    public static PhotoCanvas Create(SceneObject parent)
    {
        var screen = ScreenFactory.Create<PhotoCanvas>(parent, ScreenName.Photo, Style.Ink);
        Ui.Header(screen.SceneObject, "photo_title", screen.CancelPhoto).Color = Style.Paper;
        return screen;
    }

    public void CancelPhoto() => CanvasTransition(ScreenName.Book);

    protected override void Update()
    {
        if (BackKeyWentDown())
        {
            CancelPhoto();
        }
    }
}
