using Zorvalide.Platform;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>Leaves the app.</summary>
public sealed class AndroidQuitButton : Component
{
    public void QuitTheApp() => Engine.Device.Quit();

    protected override void Start()
    {
        // Off and on again, so that the enable-time handlers of the object run once more after every start.
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }
}
