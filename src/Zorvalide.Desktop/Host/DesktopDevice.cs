using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Zorvalide.Foundation;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Http;
using static SDL.SDL3;

namespace Zorvalide.Desktop.Host;

/// <summary>The computer as the app sees it; addresses open in the user's own programs.</summary>
internal sealed class DesktopDevice : IDevice
{
    private static readonly string[] OpenableSchemes = ["http", "https", "mailto"];

    private bool keepScreenOn;
    private bool screenSaverControl;
    /// <summary>How long the opener may run before the address counts as opened (a browser it starts may keep it waiting).</summary>
    private static readonly TimeSpan OpenerPatience = TimeSpan.FromSeconds(20);

    private readonly ConcurrentQueue<string> failedOpens = new();

    public DesktopDevice()
    {
        var version = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        AppVersion = version.Split('+')[0];
        SystemLanguage = SystemLanguageOf(CultureInfo.CurrentUICulture);
        OperatingSystem = RuntimeInformation.OSDescription;
        DeviceModel = ReadModel();
    }

    public event Action<IReadOnlyList<string>>? FilesDropped;

    public event Action<string>? OpenUrlFailed;

    public string AppVersion { get; }

    public string SystemLanguage { get; }

    public string OperatingSystem { get; }

    public string DeviceModel { get; }

    /// <summary>The window's renderer, once the window is open.</summary>
    public string GraphicsDeviceName { get; set; } = "OpenGL";

    public NetworkReachability InternetReachability => NetworkStatus.For(AppSettings.ServerUrl);

    public bool QuitRequested { get; private set; }

    /// <summary>Holds the screen saver off through SDL's video subsystem, started on first use with the screen saver allowed.</summary>
    public bool KeepScreenOn
    {
        get => keepScreenOn;
        set
        {
            if (value == keepScreenOn)
            {
                return;
            }
            keepScreenOn = value;
            if (!screenSaverControl)
            {
                SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");
                if (!SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO))
                {
                    Log.Warning("The screen saver cannot be held off: " + SDL_GetError());
                    return;
                }
                screenSaverControl = true;
            }
            if (!(value ? SDL_DisableScreenSaver() : SDL_EnableScreenSaver()))
            {
                Log.Warning("The screen saver setting could not be changed: " + SDL_GetError());
            }
        }
    }

    /// <summary>
    /// Opens web pages and e-mail addresses with the system's opener. The address goes to it as one
    /// argument, never through a shell; other schemes (files, store or app links) are refused. An opener
    /// that is missing or ends in failure (xdg-open finds no program for the scheme) raises <see cref="OpenUrlFailed"/>
    /// at a later frame.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !OpenableSchemes.Contains(uri.Scheme))
        {
            Log.Warning($"The desktop opens no address like \"{url}\".");
            failedOpens.Enqueue(url);
            return;
        }
        Process? process;
        try
        {
            var start = new ProcessStartInfo(System.OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(uri.AbsoluteUri);
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception exception)
        {
            Log.Error($"The address {url} could not be opened: {exception.Message}");
            failedOpens.Enqueue(url);
            return;
        }
        if (process != null)
        {
            _ = WatchOpener(process, url);
        }
    }

    public void SetClipboardText(string text) => Raylib_cs.Raylib.SetClipboardText(text);

    /// <summary>Raises <see cref="OpenUrlFailed"/> for the addresses whose opener failed since the last frame.</summary>
    public void RaiseFailedOpens()
    {
        while (failedOpens.TryDequeue(out var url))
        {
            OpenUrlFailed?.Invoke(url);
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Hands files dropped on the window to whoever listens.</summary>
    public void DropFiles(IReadOnlyList<string> paths) => FilesDropped?.Invoke(paths);

    private async Task WatchOpener(Process process, string url)
    {
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            using var patience = new CancellationTokenSource(OpenerPatience);
            try
            {
                await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (process.ExitCode != 0)
            {
                // The address itself may be long (a mail with its body): the scheme says enough.
                Log.Error($"A {url[..url.IndexOf(':')]}: address could not be opened: the opener ended with {process.ExitCode}. {(await errors.ConfigureAwait(false)).Trim()}");
                failedOpens.Enqueue(url);
            }
        }
    }

    /// <summary>The culture's two-letter language; English where no language is set (the "C" locale gives the invariant culture).</summary>
    public static string SystemLanguageOf(CultureInfo culture) =>
        culture.Equals(CultureInfo.InvariantCulture) ? "en" : culture.TwoLetterISOLanguageName;

    private static string ReadModel()
    {
        try
        {
            var name = File.ReadAllText("/sys/devices/virtual/dmi/id/product_name").Trim();
            if (name.Length > 0)
            {
                return name;
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
        }
        return "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
    }
}
