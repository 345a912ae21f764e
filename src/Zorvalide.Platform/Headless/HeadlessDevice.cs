using System.Numerics;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Http;

namespace Zorvalide.Platform.Headless;

/// <summary>Device facts a test sets; addresses opened and quit requests are recorded.</summary>
public sealed class HeadlessDevice : IDevice
{
    public string AppVersion { get; set; } = "1.0.0";

    public string SystemLanguage { get; set; } = "en";

    public string OperatingSystem { get; set; } = "Headless";

    public string DeviceModel { get; set; } = "Headless";

    public string GraphicsDeviceName { get; set; } = "None";

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool SupportsAccelerometer { get; set; }

    public Vector3 Acceleration { get; set; }

    public List<string> OpenedUrls { get; } = [];

    public bool QuitRequested { get; private set; }

    public bool KeepScreenOn { get; set; }

    /// <summary>The schemes that some program of this device opens; an address of another scheme fails to open.</summary>
    public HashSet<string> OpenableSchemes { get; } = ["http", "https", "mailto"];

    /// <summary>What was last put on the clipboard.</summary>
    public string Clipboard { get; private set; } = "";

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        var colon = url.IndexOf(':');
        if (colon < 0 || !OpenableSchemes.Contains(url[..colon]))
        {
            OpenUrlFailed?.Invoke(url);
        }
    }

    public void SetClipboardText(string text) => Clipboard = text;

    public event Action<IReadOnlyList<string>>? FilesDropped;

    public event Action<string>? OpenUrlFailed;

    public void Quit() => QuitRequested = true;

    /// <summary>Drops files on the app as a user would on its window.</summary>
    public void DropFiles(params string[] paths) => FilesDropped?.Invoke(paths);
}
