/*
 * Checks the pop-ups made by PopUpTools and ActionsSelectionPopUpTools in a headless app: their
 * place, pictures, stacking and what a press runs. The constructor brings the app to the library
 * screen, then a test creates a pop-up and reaches its buttons by paths that start at PopUpHolder.
 * Callbacks add a word to a shared list, so comparing the whole list shows which action ran, and
 * that it ran once. Layout and emptied holders are read after a further frame.
 */
using System.Numerics;
using Zorvalide.Platform;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Screens;

public sealed class PopUpTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly List<string> calls = [];

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own app. The
    /// preferences are written before StartApp so that start-up finds them, and the English texts
    /// expected below depend on the stored language.
    /// </summary>
    public PopUpTests()
    {
        app.Device.InternetReachability = NetworkReachability.NotReachable;
        Engine.Preferences.SetString("privacy_policy_agreement", "agree");
        Engine.Preferences.SetString("language", "en");
        app.StartApp();
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"));
    }

    public void Dispose() => app.Dispose();

    private SceneObject Holder => app.HeadlessHost.Object("PopUpHolder");

    [Fact]
    public void OneKeyNamesTheTitleAndTheMessage()
    {
        var popUp = PopUpTools.CreatePopUp("no_microphone", null, null, "setting");

        Assert.Same(Holder, popUp.SceneObject.Parent);
        Assert.Equal(("No microphone", "No microphone was found on this device."), (popUp.title.Content, popUp.message.Content));
        Assert.False(popUp.actionButton.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheButtonsSitInTheMiddleOfTheCard(bool withAction)
    {
        var popUp = PopUpTools.CreatePopUpGeneric("Title", "Message", null, withAction ? () => { }
        : null, "setting");
        // The rectangles are read after a frame has passed, not straight after creation.
        app.HeadlessHost.Step();

        // Gives the horizontal centre in world units, so parts at different depths of the card can
        // be compared directly.
        float Middle(string path)
        {
            var rect = popUp.SceneObject.FindChild(path)!.GetComponent<RectTransform>()!.WorldRect;
            return (rect.XMin + rect.XMax) / 2;
        }
        var card = Middle("Card");
        if (withAction)
        {
            // Two buttons must mirror each other about the centre: with the card at 960 and the
            // close button at 800, the action button belongs at 1120.
            Assert.Equal(card - Middle("Card/CloseButton"), Middle("Card/ActionButton") - card, 0.01f);
            Assert.True(Middle("Card/CloseButton") < card);
        }
        else
        {
            Assert.Equal(card, Middle("Card/CloseButton"), 0.01f);
        }
    }

    [Fact]
    public void AnAuthorizationPopUpShowsTheSettingsPictureAndRunsOnlyTheActionPressed()
    {
        var popUp = PopUpTools.CreatePopUpAuthorization("camera_auth_needed", () => calls.Add("close"), () => calls.Add("settings"));

        Assert.True(popUp.actionButton.SceneObject.ActiveSelf);
        // The call names no picture, so the settings icon must come from CreatePopUpAuthorization
        // itself.
        var icon = popUp.actionButton.SceneObject.FindChild("Icon")!.GetComponent<Image>()!;
        Assert.Same(Engine.Resources.Load<Sprite>("Images/buttons/setting"), icon.Sprite);
        app.HeadlessHost.Tap("PopUpHolder/PopUp/Card/ActionButton");

        // The close callback is absent from the list: pressing the action destroys the pop-up
        // without running it.
        Assert.Equal(["settings"], calls);
        Assert.True(popUp.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData("CloseButton")]
    [InlineData("ActionButton")]
    public void EmptyCallbacksStillClose(string button)
    {
        var popUp = PopUpTools.CreatePopUpGeneric("Title", "Message", null, null, "save");
        // The pop-up was given no action, so the test switches the button on itself to make a
        // press with a null callback possible.
        popUp.actionButton.SceneObject.SetActive(true);

        Assert.True(app.HeadlessHost.Press("PopUpHolder/PopUp/Card/" + button));
        app.HeadlessHost.Step();

        Assert.True(popUp.SceneObject.IsDestroyed);
        Assert.Empty(Holder.Children);
    }

    [Fact]
    public void APopUpTakesEveryTouchAwayFromTheScreenBelow()
    {
        PopUpTools.CreatePopUpInfo("server_error_title", "server_error", () => calls.Add("close"));

        app.HeadlessHost.Tap("LibraryCanvas/InfoButton");
        // Gives a tap that slipped through time to change the screen before the check below.
        app.HeadlessHost.RunFor(0.3f);

        Assert.True(app.IsShowing("LibraryCanvas"));
        app.HeadlessHost.Tap("PopUpHolder/PopUp/Card/CloseButton");
        Assert.Equal(["close"], calls);
    }

    [Fact]
    public void ATwoChoicePopUpShowsBothPicturesAndRunsTheChosenAction()
    {
        var popUp = ActionsSelectionPopUpTools.CreatePopUpActionsSelection("Keep", () => calls.Add("first"), "play_sound", "Record", () => calls.Add("second"), "microphone");

        Assert.Equal(("Keep", "Record"), (popUp.firstMessage.Content, popUp.secondMessage.Content));
        Assert.Same(Engine.Resources.Load<Sprite>("Images/buttons/play_sound"), popUp.firstActionButton.SceneObject.FindChild("Icon")!.GetComponent<Image>()!.Sprite);
        Assert.Same(Engine.Resources.Load<Sprite>("Images/buttons/microphone"), popUp.secondActionButton.SceneObject.FindChild("Icon")!.GetComponent<Image>()!.Sprite);
        app.HeadlessHost.Tap("PopUpHolder/ActionsSelectionsPopUp/Card/Second/Button");

        Assert.Equal(["second"], calls);
        Assert.True(popUp.SceneObject.IsDestroyed);
    }

    [Fact]
    public void LaterPopUpsLieAboveEarlierOnes()
    {
        var first = PopUpTools.CreatePopUpGeneric("1", "first", () => calls.Add("first"), null, "");
        var second = PopUpTools.CreatePopUpGeneric("2", "second", () => calls.Add("second"), null, "");

        // Children stand in creation order, and the raycast below must meet the last one first.
        Assert.Equal([first.SceneObject, second.SceneObject], Holder.Children);
        var input = app.HeadlessHost.Scene.FindComponent<UIInput>()!;
        Assert.Same(second.SceneObject, input.Raycast(new Vector2(960, 600))!.SceneObject);
    }
}
