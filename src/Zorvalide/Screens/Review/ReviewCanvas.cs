using Zorvalide.Platform;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>The review prompt, shown on leaving the player when it is due.</summary>
public sealed class ReviewCanvas : FadeCanvas
{
    public const string ReviewStatusKey = "review_status_v3";

    /// <summary>A prompt postponed with "later" is due again from this start on.</summary>
    public static void ResetReviewStatus()
    {
        if (Engine.Preferences.GetString(ReviewStatusKey) == "later")
        {
            Engine.Preferences.SetString(ReviewStatusKey, "");
        }
    }

    public static ReviewCanvas Create(SceneObject parent)
    {
        var screen = ScreenFactory.Create<ReviewCanvas>(parent, ScreenName.Review, Style.Cream);
        Ui.Header(screen.SceneObject, "review_title", screen.ClickBack);
        return screen;
    }

    public void ClickBack() => CanvasTransition(ScreenName.Book);

    protected override void Update()
    {
        if (BackKeyWentDown())
        {
            ClickBack();
        }
    }
}
