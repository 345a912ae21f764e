using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zorvalide.Desktop.Fonts;
using Zorvalide.Desktop.Host;
using Zorvalide.Desktop.Input;
using Zorvalide.Desktop.Rendering;
using Zorvalide.Desktop.Rendering3D;
using Zorvalide.Desktop.Video;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Zorvalide.Desktop;

/// <summary>The app's window and its frame loop: clock, input, scene frame, drawing (3D scenes under the UI), screenshot.</summary>
internal sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 800;
    public const string Title = "Zorvalide";

    /// <summary>A frame longer than this (a pause in a debugger, a slow load) counts as this long.</summary>
    private const float MaxFrameSeconds = 1f / 3;

    /// <summary>Where the window system cannot say when the window lost its picture, a picture that did not change is
    /// drawn again this often anyway.</summary>
    private static readonly TimeSpan UnwatchedRefreshInterval = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan WarmUpAfter = TimeSpan.FromSeconds(0.3);

    private static readonly RlColor Background = new(0, 0, 0, 255);

    private readonly InputFeeder input = new();
    private readonly FontTextMeasurer measurer;
    private readonly UIRenderer renderer;
    private readonly SceneRenderer3D scenes;
    private readonly X11ExposureWatch? exposure;
    private volatile bool stopRequested;

    private DesktopWindow(FontLibrary fonts, X11ExposureWatch? exposure)
    {
        this.exposure = exposure;
        Graphics = new RaylibGraphicsDevice();
        measurer = new FontTextMeasurer(fonts);
        renderer = new UIRenderer(Graphics, fonts);
        scenes = new SceneRenderer3D(texture => Graphics.TryGet(texture, out var gpu) ? gpu : null);
    }

    public RaylibGraphicsDevice Graphics { get; }

    /// <summary>Gives the window the app's icon; the system copies the pixels, top row first.</summary>
    private static unsafe void SetIcon()
    {
        var icon = Zorvalide.Screens.Artwork.AppIcon(64);
        var pixels = icon.Pixels;
        var rows = new Zorvalide.Platform.Textures.Color32[pixels.Length];
        for (var y = 0; y < icon.Height; y++)
        {
            pixels.Slice((icon.Height - 1 - y) * icon.Width, icon.Width).CopyTo(rows.AsSpan(y * icon.Width, icon.Width));
        }
        fixed (Zorvalide.Platform.Textures.Color32* data = rows)
        {
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Opens the window; null (and an error in the log) when the system gives none.</summary>
    public static DesktopWindow? Open(FontLibrary fonts)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is there a display?).");
            return null;
        }
        // Escape is the app's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon();
        return new DesktopWindow(fonts, X11ExposureWatch.TryOpen(Title));
    }

    /// <summary>Ends the frame loop after the frame under way, as closing the window does; callable from any thread (a signal's).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>
    /// Runs frames until the window is closed, the app quits, a stop is requested, or the screenshot is written.
    /// </summary>
    /// <returns>The process exit code.</returns>
    public int Run(Scene scene, DesktopDevice device, SdlFilePicker filePicker, VideoHost video, DesktopOptions options)
    {
        var uiInput = scene.FindComponent<UIInput>() ?? scene.CreateObject("EventSystem").AddComponent<UIInput>();
        var pacer = new FramePacer();
        Stopwatch? sinceFirstFrame = null;
        var sinceDrawn = Stopwatch.StartNew();
        var drawnSize = (0, 0);
        while (!Raylib.WindowShouldClose() && !device.QuitRequested && !stopRequested)
        {
            var elapsed = pacer.BeginFrame();
            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            scene.Clock.Advance(sinceFirstFrame == null ? 0 : (float)Math.Min(elapsed, MaxFrameSeconds));
            scene.SetApplicationPaused(Raylib.IsWindowMinimized());
            input.Feed(uiInput, device, height);
            device.RaiseFailedOpens();
            filePicker.Update();
            video.Update();
            foreach (var canvas in scene.Services.Extension<SceneCanvases>().All)
            {
                canvas.ScreenSize = new Vector2(width, height);
                canvas.TextMeasurer = measurer;
            }
            scene.RunFrame();
            input.ShowCursor(uiInput);

            var changed = renderer.Record(scene, width, height, scene.Clock.Time);
            // A 3D scene moves on every frame.
            var showing3D = scene.Services.Extension<EnabledCameras>().All.Count > 0;
            var first = sinceFirstFrame == null;
            sinceFirstFrame ??= Stopwatch.StartNew();
            var screenshotDue = options.ScreenshotPath != null && sinceFirstFrame.Elapsed.TotalSeconds >= options.ScreenshotAfter;
            var lost = exposure?.TakeLost() ?? sinceDrawn.Elapsed > UnwatchedRefreshInterval;
            if (changed || showing3D || first || screenshotDue || lost || drawnSize != (width, height))
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                scenes.Draw(scene, width, height);
                renderer.Replay();
                if (video.Recorder.IsRecording)
                {
                    video.Recorder.CaptureFrame(drawn: true, width, height, pacer.FrameStarted);
                }
                var saved = !screenshotDue || SaveScreenshot(options.ScreenshotPath!);
                Raylib.EndDrawing();
                if (first)
                {
                    var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    Log.Info($"First frame {sinceStart.TotalSeconds:0.000} s after the process started.");
                }
                if (screenshotDue)
                {
                    return saved ? 0 : 1;
                }
                sinceDrawn.Restart();
                drawnSize = (width, height);
            }
            else
            {
                // Once the picture has stood still for a moment, an idle frame takes the next step of the warm-ups, so
                // that no screen's or scene's first frame compiles the renderer's code; not at once, since a step
                // stalls its frame and a screen may be about to show (the library, as soon as the server answers the
                // start's refresh). An idle frame also uploads what a scene being loaded will draw.
                if (sinceDrawn.Elapsed >= WarmUpAfter && !Graphics.WarmUpStep())
                {
                    scenes.WarmUpStep();
                }
                scenes.Prepare(scene);
                // The window keeps the last picture; only the input needs reading.
                Raylib.PollInputEvents();
                if (video.Recorder.IsRecording)
                {
                    video.Recorder.CaptureFrame(drawn: false, width, height, pacer.FrameStarted);
                }
            }
            pacer.WaitForNextFrame(scene.Clock.TargetFrameRate, busy: showing3D || video.Recorder.IsRecording);
        }
        return 0;
    }

    public void Dispose()
    {
        exposure?.Dispose();
        scenes.Dispose();
        renderer.Dispose();
        Graphics.Dispose();
        Raylib.CloseWindow();
    }

    private static bool SaveScreenshot(string path)
    {
        try
        {
            Screenshot.Save(path);
            Log.Info($"Screenshot written to {path}.");
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot {path} could not be written: {exception.Message}");
            return false;
        }
    }
}
