using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Zorvalide.App;
using Zorvalide.Desktop;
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
using Zorvalide.Screens;

namespace Zorvalide.Benchmarks.Scan;

/// <summary>
/// The desktop app, started as its executable starts it, with one more root object that notes the start of every
/// frame and what the scan screen is doing then. `scan-frame-trace TRACE.csv` followed by the executable's options;
/// bench/scan-frame-times drives the window and reads the trace.
/// </summary>
internal static class ScanFrameTrace
{
    public static int Run(string trace, string[] args)
    {
        var options = DesktopOptions.Parse(args);
        using var fonts = new FontLibrary();
        var fontsRead = fonts.Get(FontLibrary.All).PreloadAsync();
        var folders = DataFolders.ForDesktop(options.DataDirectory);
        Directory.CreateDirectory(folders.PersistentDataPath);
        Directory.CreateDirectory(folders.CachePath);
        using var analytics = new HitSender(null, TimeSpan.FromSeconds(30));
        var clock = new FrameClock();
        using var webcams = new SdlCamera(clock);
        using var filePicker = new SdlFilePicker();
        var services = new EngineServices
        {
            Folders = folders,
            Preferences = new PreferenceStore(Path.Combine(folders.PersistentDataPath, "prefs.json")),
            Analytics = analytics,
            Host = new DesktopHostActivity(webcams),
            Audio = new AudioMixer(),
            Cameras = options.CameraImage is { } photos ? new ImageCamera(photos, clock: clock) : webcams,
            FilePicker = filePicker,
        };
        services.LogSinks.Add(new ConsoleLogSink());
        using var current = services.Enter();
        using var speakers = SdlAudioOutput.Open(services.Audio);
        var catalogue = new CatalogueConnection();
        try
        {
            return RunWindow(trace, options, services, fonts, fontsRead, clock, filePicker, catalogue.Start(options, folders));
        }
        finally
        {
            catalogue.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunWindow(string trace, DesktopOptions options, EngineServices services, FontLibrary fonts, Task fontsRead, FrameClock clock, SdlFilePicker filePicker, (string Url, Task Listening) server)
    {
        var (serverUrl, serverListening) = server;
        AppSettings.ServerUrl = serverUrl;
        using var window = DesktopWindow.Open(fonts);
        if (window == null)
        {
            return 1;
        }
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            window.RequestStop();
        });
        services.Graphics = window.Graphics;
        var device = new DesktopDevice(GraphicsInfo.RendererName());
        services.Device = device;
        var resources = new ResourceRegistry();
        fonts.Register(resources);
        BuiltInScene3D.Register(resources);
        services.Resources = resources;
        var scene = new Scene(clock, services);
        fontsRead.GetAwaiter().GetResult();
        using var recorder = scene.CreateObject("FrameTrace").AddComponent<FrameRecorder>();
        recorder.Open(trace);
        AppScene.Build();
        serverListening.GetAwaiter().GetResult();
        return window.Run(scene, device, filePicker, options);
    }

    /// <summary>
    /// The first root, so that its update opens each frame: the time since the previous one and the scan screen's
    /// state, written out every second so that a window that stops drawing shows where it stopped.
    /// </summary>
    private sealed class FrameRecorder : Component, IDisposable
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private StreamWriter? writer;
        private ScanCanvas? scan;
        private double last = double.NaN;
        private double flushed;

        public void Open(string path)
        {
            writer = new StreamWriter(path);
            writer.WriteLine("at_s,interval_ms,scan");
        }

        public void Dispose() => writer?.Dispose();

        protected internal override void Update()
        {
            var now = clock.Elapsed.TotalMilliseconds;
            scan ??= SceneObject.Scene.FindComponent<ScanCanvas>(includeInactive: true);
            // "scanning": the scan screen shows and its loop runs; "shown": it shows, the camera not yet up.
            var state = scan is not { } screen || !screen.SceneObject.ActiveInHierarchy || screen.Group.Alpha < 1 ? "off"
                : screen.isCameraStreamInitialize ? "scanning" : "shown";
            if (!double.IsNaN(last))
            {
                writer?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{now / 1000:0.0000},{now - last:0.000},{state}"));
            }
            if (now - flushed > 1000)
            {
                writer?.Flush();
                flushed = now;
            }
            last = now;
        }
    }
}
