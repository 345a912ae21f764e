/*
 * Keeps one raylib window open for the tests and confines everything that touches it to a single
 * background thread. Run puts a delegate into a queue, Serve takes the delegates one after another
 * on the window's thread, and the caller blocks until the result or the exception comes back. The
 * constructor queues the creation of the window, fonts and renderer first, so later work finds
 * them ready. Render goes through the same queue, and so does the teardown in Dispose.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using Zorvalide.Desktop.Fonts;
using Zorvalide.Desktop.Rendering;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;
using Texture2D = Zorvalide.Platform.Textures.Texture2D;

namespace Zorvalide.Desktop.Tests.Support;

/// <summary>
/// One real window for the renderer tests, on a thread of its own that holds its GL context: scenes are
/// built, stepped one frame and drawn there, and the drawn pixels read back.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 400;
    public const string Title = "Zorvalide renderer tests";

    private readonly BlockingCollection<Action> work = [];
    private readonly Thread? thread;
    private FontLibrary? fonts;
    private RaylibGraphicsDevice? graphics;
    private UIRenderer? renderer;

    public WindowFixture()
    {
        // Run and Render need the thread started below, so they may be used only where DISPLAY is
        // set.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        thread = new Thread(Serve) { IsBackground = true, Name = "Window" };
        thread.Start();
        Run(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(Width, Height, Title);
            fonts = new FontLibrary();
            graphics = new RaylibGraphicsDevice();
            renderer = new UIRenderer(graphics, fonts);
            return true;
        });
    }

    internal FontLibrary Fonts => fonts!;

    internal UIRenderer Renderer => renderer!;

    internal RaylibGraphicsDevice Graphics => graphics!;

    /// <summary>Builds a scene with <paramref name="build"/>, runs one frame and returns what the window shows, row 0 at the bottom.</summary>
    public Texture2D Render(Action<Scene> build) => Run(() =>
    {
        var host = new HeadlessHost(services: new EngineServices { Graphics = graphics! });
        build(host.Scene);
        var measurer = new FontTextMeasurer(fonts!);
        // Done before the step, so that the one frame already runs with the window's size and the
        // real fonts' measurements.
        foreach (var canvas in host.Scene.FindComponents<Canvas>(includeInactive: true))
        {
            canvas.ScreenSize = new Vector2(Width, Height);
            canvas.TextMeasurer = measurer;
        }
        host.Step();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        renderer!.Record(host.Scene, Width, Height, 0);
        renderer.Replay();
        // Read before EndDrawing, which swaps the buffers; after it the picture just drawn need
        // not be in the back buffer.
        var shown = Screenshot.Read();
        Raylib.EndDrawing();
        return shown;
    });

    public T Run<T>(Func<T> action)
    {
        var done = new TaskCompletionSource<T>();
        work.Add(() =>
        {
            try
            {
                done.SetResult(action());
            }
            catch (Exception exception)
            {
                // Hands a failure to the waiting caller; uncaught, it would end the window's
                // thread.
                done.SetException(exception);
            }
        });
        // Rethrows the action's own exception rather than an AggregateException. Called from
        // inside another action, this would wait on its own thread for ever.
        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (thread == null)
        {
            return;
        }
        Run(() =>
        {
            renderer!.Dispose();
            graphics!.Dispose();
            fonts!.Dispose();
            Raylib.CloseWindow();
            return true;
        });
        work.CompleteAdding();
        thread.Join();
    }

    private void Serve()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            action();
        }
    }
}
