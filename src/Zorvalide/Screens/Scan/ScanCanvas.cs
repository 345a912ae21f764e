using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>The code scanning screen, reached from the library.</summary>
public sealed class ScanCanvas : FadeCanvas
{
    public static ScanCanvas Create(SceneObject parent)
    {
        var screen = ScreenFactory.Create<ScanCanvas>(parent, ScreenName.Scan, Style.Cream);
        Ui.Header(screen.SceneObject, "scan_title", screen.GoBackToLibrary);
        return screen;
    }

    public void GoBackToLibrary() => CanvasTransition(ScreenName.Library);

    protected override void Update()
    {
        if (BackKeyWentDown())
        {
            GoBackToLibrary();
        }
    }
}
