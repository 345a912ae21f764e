using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>A modal message with a close button and an optional action button; it is destroyed by either button.</summary>
public sealed class PopUp : Component
{
    public Text title = null!;
    public Text message = null!;
    public Button actionButton = null!;
    public Action? action;
    public Action? closeAction;

    public void CloseButtonClick()
    {
        closeAction?.Invoke();
        SceneObject.Destroy();
    }

    public void ActionButtonClick()
    {
        action?.Invoke();
        SceneObject.Destroy();
    }

    public void SetOtherAction(Action? pAction) => action = pAction;

    public void SetCloseAction(Action? pCloseAction) => closeAction = pCloseAction;
}
