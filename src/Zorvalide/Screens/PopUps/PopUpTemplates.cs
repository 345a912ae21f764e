/*
 * Builds the object trees that the pop-up creators later instantiate by name. Register ties each
 * name to a build method, which gets its root and card from Frame, adds the pop-up component to
 * the root and stores in it the texts and buttons that the creators fill. Texts start empty, and
 * clicks go to the component's own methods, so actions can be assigned after the build. Register
 * has to run before any of these pop-ups is created.
 */
using System.Numerics;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The UI templates "PopUp", "ActionsSelectionsPopUp" and "VideoSavedPopUp": a veil over the whole screen that takes every touch, and a card.</summary>
public static class PopUpTemplates
{
    private static readonly Vector2 CardSize = new(1120, 720);

    /// <summary>
    /// The first two names are repeated as literals in ActionsSelectionPopUpTools and PopUpTools,
    /// so a rename must be made in both places; the third is shared through a constant.
    /// </summary>
    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterTemplate("PopUp", BuildPopUp);
        resources.RegisterTemplate("ActionsSelectionsPopUp", BuildActionsSelectionPopUp);
        resources.RegisterTemplate(VideoSavedPopUp.TemplateName, VideoSavedPopUp.Build);
    }

    private static SceneObject BuildPopUp(SceneObject? parent)
    {
        var (root, card) = Frame(parent, "PopUp");
        // The component goes on the root because PopUpTools looks for it there, and it must exist
        // before the buttons, whose click handlers are its methods.
        var popUp = root.AddComponent<PopUp>();
        popUp.title = Ui.Label(Ui.Node(card, "Title").Place(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(960, 110)), "", Style.HeadingSize, Style.Ink);
        popUp.message = Ui.Label(Ui.Node(card, "Message").Place(new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(960, 300)), "", Style.BodySize, Style.SoftInk);
        var buttons = new Vector2(0.5f, 0);
        // PopUpTools.CentreButtons finds this button by the path "Card/CloseButton"; under another
        // name it would silently stay at -150 even when it is the only button.
        var close = Ui.Node(card, "CloseButton").Place(buttons, new Vector2(-150, 56), new Vector2(Style.RoundButtonSize * 1.25f));
        Ui.Button(close, Style.Coral, popUp.CloseButtonClick, iconName: "close", radius: float.MaxValue);
        var action = Ui.Node(card, "ActionButton").Place(buttons, new Vector2(150, 56), new Vector2(Style.RoundButtonSize * 1.25f));
        // The icon set here is provisional: PopUpTools.SetButtonImage swaps its sprite when the
        // pop-up has an action, and otherwise the whole button is hidden.
        popUp.actionButton = Ui.Button(action, Style.Mint, popUp.ActionButtonClick, iconName: "setting", radius: float.MaxValue);
        return root;
    }

    private static SceneObject BuildActionsSelectionPopUp(SceneObject? parent)
    {
        var (root, card) = Frame(parent, "ActionsSelectionsPopUp");
        var popUp = root.AddComponent<ActionsSelectionPopUp>();
        (popUp.firstActionButton, popUp.firstMessage) = Choice(card, "First", 140, Style.Mint, popUp.FirstActionButtonClick);
        (popUp.secondActionButton, popUp.secondMessage) = Choice(card, "Second", -140, Style.Coral, popUp.SecondActionButtonClick);
        return root;
    }

    internal static (SceneObject Root, SceneObject Card) Frame(SceneObject? parent, string name)
    {
        // The check comes before any node is made, so a missing parent leaves nothing half built
        // in the scene.
        var root = parent == null ? throw new ArgumentNullException(nameof(parent), "Pop-ups are made under \"PopUpHolder\".") : Ui.Fill(parent, name);
        Ui.Paint(root, Style.Veil, raycastTarget: true);
        var card = Ui.Node(root, "Card").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        Ui.Shadow(card, 56);
        Ui.Card(card, Style.Paper, 56);
        return (root, card);
    }

    /// <summary>
    /// Builds one row of the card and returns the parts the component keeps. The rows are 220 high
    /// with centres at 140 and -140, so 280 - 220 = 60 stays free between them; across, the
    /// button's 180 and the label's 740 leave 40 of the row's 960.
    /// </summary>
    private static (Button, Text) Choice(SceneObject card, string name, float y, Color color, Action onClick)
    {
        var row = Ui.Node(card, name).Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(960, 220));
        var button = Ui.Button(Ui.Node(row, "Button").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(180)), color, onClick, iconName: "play_sound", radius: float.MaxValue);
        var label = Ui.Label(Ui.Node(row, "Message").Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(740, 200)), "", Style.BodySize, Style.Ink, TextAnchor.MiddleLeft);
        return (button, label);
    }
}
