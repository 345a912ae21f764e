/*
 * Makes a two-choice pop-up from the template that PopUpTemplates registers, fills in its texts,
 * pictures and actions, and returns it to the caller. The template has already bound both buttons
 * to the component's click methods, which read the action fields only at the click. So the actions
 * can be set last here, or the second one replaced later through SetOtherAction.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;

namespace Zorvalide.Screens;

/// <summary>Two-choice pop-ups under "PopUpHolder"; the caller translates the labels.</summary>
public static class ActionsSelectionPopUpTools
{
    public static ActionsSelectionPopUp CreatePopUpActionsSelection(string firstMessage, Action? firstAction, string firstActionImagePath,
        string secondMessage, Action? secondAction, string secondActionImagePath)
    {
        var holder = Engine.Scene.Find("PopUpHolder") ?? throw new InvalidOperationException("The scene has no active \"PopUpHolder\".");
        var popUp = Engine.Resources.Instantiate("ActionsSelectionsPopUp", holder).GetComponent<ActionsSelectionPopUp>()
            ?? throw new InvalidOperationException("The template \"ActionsSelectionsPopUp\" has no ActionsSelectionPopUp on its root.");
        popUp.firstMessage.Content = firstMessage;
        popUp.secondMessage.Content = secondMessage;
        Translation.SetTextFont(popUp.firstMessage);
        Translation.SetTextFont(popUp.secondMessage);
        PopUpTools.SetButtonImage(popUp.firstActionButton, firstActionImagePath);
        PopUpTools.SetButtonImage(popUp.secondActionButton, secondActionImagePath);
        // Either action may be null: its button stays visible and a click then only destroys the
        // pop-up.
        popUp.firstAction = firstAction;
        popUp.secondAction = secondAction;
        return popUp;
    }
}
