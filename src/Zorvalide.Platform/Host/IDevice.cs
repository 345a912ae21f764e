using System.Numerics;
using Zorvalide.Platform.Http;

namespace Zorvalide.Platform.Host;

/// <summary>Facts about the device and the app, and what the device does for it.</summary>
public interface IDevice
{
    string AppVersion { get; }

    /// <summary>The two-letter ISO code of the system's language ("en", "es", ...).</summary>
    string SystemLanguage { get; }

    string OperatingSystem { get; }

    string DeviceModel { get; }

    string GraphicsDeviceName { get; }

    NetworkReachability InternetReachability { get; }

    /// <summary>Whether the device measures its acceleration; a computer does not.</summary>
    bool SupportsAccelerometer => false;

    /// <summary>The device's current acceleration in units of standard gravity; zero without an accelerometer.</summary>
    Vector3 Acceleration => Vector3.Zero;

    /// <summary>Opens a web page, a "mailto:" address or a store address with the device's own opener.</summary>
    void OpenUrl(string url);

    void Quit();

    /// <summary>Keeps the screen on (no sleep, no screen saver) while true; false leaves it to the system's setting.</summary>
    bool KeepScreenOn { get; set; }
    /// <summary>Puts <paramref name="text"/> on the system's clipboard.</summary>
    void SetClipboardText(string text);

    /// <summary>Raised on the main thread, before a frame, with an address given to <see cref="OpenUrl"/> that no
    /// program of the device could open (no mail program for a "mailto:" address, for one).</summary>
    event Action<string>? OpenUrlFailed
    {
        add { }
        remove { }
    }

    /// <summary>Raised on the main thread, before a frame, with the paths of files dropped on the app's window.</summary>
    event Action<IReadOnlyList<string>>? FilesDropped
    {
        add { }
        remove { }
    }
}
