using System.Numerics;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The review prompt, offered on leaving the player after a long run: go to the store, maybe later, or no.</summary>
public sealed class ReviewCanvas : FadeCanvas
{
    public const string reviewStatusKey = "review_status_v3";

    /// <summary>The decorative eyes, shown only while the prompt is on screen.</summary>
    public SceneObject? eyes;

    /// <summary>A prompt postponed with "later" is due again from this start on.</summary>
    public static void ResetReviewStatus()
    {
        if (Engine.Preferences.GetString(reviewStatusKey) == "later")
        {
            Engine.Preferences.SetString(reviewStatusKey, "");
        }
    }

    /// <summary>The prompt may be shown: it was never answered, or was put off at an earlier start.</summary>
    public static bool ShouldShow() => Engine.Preferences.GetString(reviewStatusKey) == "";

    public static void MarkAsBeenProposed() => Engine.Preferences.SetString(reviewStatusKey, "yes");

    public static ReviewCanvas Create(SceneObject parent)
    {
        var screen = ScreenFactory.Create<ReviewCanvas>(parent, ScreenName.Review, Style.Cream);
        var root = screen.SceneObject;
        Ui.Header(root, "review_title", null);
        screen.eyes = Ui.Node(root, "Eyes").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 230), new Vector2(320, 160));
        Ui.Paint(screen.eyes, Color.White);
        screen.eyes.AddComponent<EyesLoopAnimation>();
        screen.eyes.SetActive(false);
        Ui.Localized(Ui.Node(root, "Message").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1400, 200)), "review_message", Style.BodySize, Style.SoftInk);
        var size = new Vector2(520, Style.ButtonHeight);
        Ui.Button(Ui.Node(root, "StoreButton").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -170), size), Style.Mint, screen.ClickGoToStore, "review_go_to_store");
        Ui.Button(Ui.Node(root, "LaterButton").Place(new Vector2(0.5f, 0.5f), new Vector2(-290, -330), size), Style.Sky, screen.ClickMaybeLater, "review_later");
        Ui.Button(Ui.Node(root, "NoButton").Place(new Vector2(0.5f, 0.5f), new Vector2(290, -330), size), Style.Coral, screen.ClickNo, "review_no");
        return screen;
    }

    /// <summary>Opens the app's page in the store, and never asks again.</summary>
    public void ClickGoToStore()
    {
        Engine.Device.OpenUrl(AppSettings.StoreUrl);
        Engine.Preferences.SetString(reviewStatusKey, "yes");
        GoToBookCanvas();
    }

    public void ClickMaybeLater()
    {
        Engine.Preferences.SetString(reviewStatusKey, "later");
        GoToBookCanvas();
    }

    public void ClickNo()
    {
        Engine.Preferences.SetString(reviewStatusKey, "no");
        GoToBookCanvas();
    }

    public void GoToBookCanvas() => CanvasTransition(ScreenName.Book);

    public override void PreFadeIn() => eyes?.SetActive(true);

    protected override void PostFadeOut() => eyes?.SetActive(false);

    protected override void Update()
    {
        if (BackKeyWentDown())
        {
            GoToBookCanvas();
        }
    }
}
