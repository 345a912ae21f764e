using System.Runtime.InteropServices;
using Zorvalide.App;
using Zorvalide.Desktop.Audio;
using Zorvalide.Desktop.Camera;
using Zorvalide.Desktop.Fonts;
using Zorvalide.Desktop.Host;
using Zorvalide.Desktop.Rendering;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Analytics;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Storage;

namespace Zorvalide.Desktop;

/// <summary>The desktop app from its options to its window's last frame.</summary>
internal static class DesktopApp
{
    /// <summary>Runs the app; <paramref name="beforeBuild"/> may add roots to the scene before the app's own (a
    /// measuring harness does).</summary>
    public static async Task<int> RunAsync(DesktopOptions options, Action<Scene>? beforeBuild = null)
    {
        using var fonts = new FontLibrary();
        var fontsRead = fonts.Get(FontLibrary.All).PreloadAsync();
        var folders = DataFolders.ForDesktop(options.DataDirectory);
        // The app takes its data folders as given, as on the phone where they always exist.
        Directory.CreateDirectory(folders.PersistentDataPath);
        Directory.CreateDirectory(folders.CachePath);
        using var analytics = new HitSender(null, TimeSpan.FromSeconds(30));
        var clock = new FrameClock();
        var services = new EngineServices { Folders = folders, Analytics = analytics, Audio = new AudioMixer() };
        services.LogSinks.Add(new ConsoleLogSink());
        // The start-up below runs outside any frame: the app's services are current for all of it.
        using var current = services.Enter();
        // The desktop has no store app: the app's store page opens in the browser.
        AppSettings.StoreUrl = "https://store.zorvalide.example/apps/com.zorvalide";
        // As early as it can: the scene's first frame waits for the embedded server to listen, and its first answer (to
        // the connection's own warm-up) takes some 70 ms more than the next.
        await using var catalogue = new CatalogueConnection();
        var (serverUrl, serverListening) = catalogue.Start(options, folders);
        AppSettings.ServerUrl = serverUrl;
        var device = new DesktopDevice();
        services.Device = device;
        var resources = new ResourceRegistry();
        fonts.Register(resources);
        BuiltInScene3D.Register(resources);
        services.Resources = resources;
        var scene = new Scene(clock, services);

        // Another core builds the scene (once the font is read) while this thread opens the devices and the window: the
        // build touches no graphics and no device (screens ask for cameras, microphones and the host only once shown), and
        // the window needs the scene only for its first frame.
        var building = Task.Run(() =>
        {
            services.Preferences = new PreferenceStore(Path.Combine(folders.PersistentDataPath, "prefs.json"));
            fontsRead.GetAwaiter().GetResult();
            beforeBuild?.Invoke(scene);
            AppScene.Build();
            // The artwork the first screens have not loaded yet (the library's flags) is made on other cores meanwhile.
            _ = resources.MakeAheadInBackground();
        });

        using var webcams = new SdlCamera(clock);
        using var filePicker = new SdlFilePicker();
        services.Cameras = options.CameraImage is { } photos ? new ImageCamera(photos, clock: clock) : webcams;
        services.FilePicker = filePicker;
        using var speakers = SdlAudioOutput.Open(services.Audio);
        // After the speakers, so that the recording devices come from the audio driver they settled on.
        using var microphones = new SdlMicrophone();
        services.Microphone = options.MicrophoneWav is { } voice ? new WavMicrophone(voice, clock) : microphones;
        var host = new DesktopHostActivity(webcams, options.MicrophoneWav == null ? microphones : null);
        services.Host = host;
        using var video = host.Video;
        using var window = DesktopWindow.Open(fonts);
        building.GetAwaiter().GetResult();
        if (window == null)
        {
            return 1;
        }
        // Ctrl+C and SIGTERM end the app as closing its window does: the frame loop stops and everything is disposed.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
        services.Graphics = window.Graphics;
        device.GraphicsDeviceName = GraphicsInfo.RendererName();
        // The start-up sequence asks the server in the first frame.
        serverListening.GetAwaiter().GetResult();
        return window.Run(scene, device, filePicker, video, options);

        void StopOnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            Console.Error.WriteLine("Stopping on " + context.Signal + ".");
            window.RequestStop();
        }
    }
}
