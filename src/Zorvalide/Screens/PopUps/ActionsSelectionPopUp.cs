using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>A modal choice between two actions, each a button with a picture and a label; destroyed by either.</summary>
public sealed class ActionsSelectionPopUp : Component
{
    public Text firstMessage = null!;
    public Button firstActionButton = null!;
    public Action? firstAction;
    public Text secondMessage = null!;
    public Button secondActionButton = null!;
    public Action? secondAction;

    public void FirstActionButtonClick()
    {
        firstAction?.Invoke();
        SceneObject.Destroy();
    }

    public void SecondActionButtonClick()
    {
        secondAction?.Invoke();
        SceneObject.Destroy();
    }

    public void SetOtherAction(Action? pAction) => secondAction = pAction;
}
