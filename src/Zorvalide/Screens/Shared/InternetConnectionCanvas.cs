using Zorvalide.Platform;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>The no-connection notice: it shows for <see cref="timeToShow"/> seconds, then hides itself.</summary>
public sealed class InternetConnectionCanvas : Component
{
    public SceneObject messagePanel = null!;
    public float elapseTime;
    public float timeToShow = 5;

    public static bool HasInternetConnection() => Engine.Device.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Shows the notice; while it shows, the time starts again.</summary>
    public void ShowPanel()
    {
        messagePanel.SetActive(true);
        elapseTime = 0;
    }

    public void HidePanel() => messagePanel.SetActive(false);

    protected override void Update()
    {
        if (!messagePanel.ActiveSelf)
        {
            return;
        }
        elapseTime += SceneObject.Scene.Clock.DeltaTime;
        if (elapseTime > timeToShow)
        {
            HidePanel();
        }
    }
}
