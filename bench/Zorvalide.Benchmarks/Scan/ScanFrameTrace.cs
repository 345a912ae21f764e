using System.Diagnostics;
using System.Globalization;
using Zorvalide.Desktop;
using Zorvalide.Platform.Scene;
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
        FrameRecorder? recorder = null;
        try
        {
            return DesktopApp.RunAsync(DesktopOptions.Parse(args), scene =>
            {
                recorder = scene.CreateObject("FrameTrace").AddComponent<FrameRecorder>();
                recorder.Open(trace);
            }).GetAwaiter().GetResult();
        }
        finally
        {
            recorder?.Dispose();
        }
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
