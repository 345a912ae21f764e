using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Raylib_cs;
using Zorvalide.Desktop.Video;

namespace Zorvalide.Benchmarks.Video;

/// <summary>
/// What recording the screen adds to a frame in a 1280×800 window (a display is needed: Xvfb will do), the frame being
/// three full-window layers as the player's scene and the UI above it are. The set-up runs 15 s at 60 frames a second
/// without recording and 15 s recording into the real ffmpeg, the sound clock moving with the wall clock, and prints for
/// both: the frame thread's busy time per frame (drawing, capture and swap, the pacing sleep left out) at the median and
/// the 95th percentile, the capture call alone, and the frame times. The benchmark itself is one recorded frame, unpaced.
/// </summary>
[Config(typeof(Percentiles))]
public class ScreenCaptureBenchmarks
{
    private const int Width = 1280;
    private const int Height = 800;

    private Texture2D layer;
    private ScreenRecorder recorder = null!;
    private string folder = "";
    private Stopwatch sound = new();

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Zorvalide capture benchmark");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened: run under a display (xvfb-run).");
        }
        var image = Raylib.GenImageGradientLinear(Width, Height, 45, new Color(80, 160, 230, 200), new Color(250, 220, 120, 200));
        layer = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        folder = Directory.CreateTempSubdirectory("zorvalide-capture-bench-").FullName;
        recorder = new ScreenRecorder();
        Console.WriteLine("// " + Measure(record: false));
        Console.WriteLine("// " + Measure(record: true));
        StartRecording();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        recorder.Dispose();
        Raylib.UnloadTexture(layer);
        Raylib.CloseWindow();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void RecordedFrame() => Frame(record: true, out _);

    private void StartRecording()
    {
        sound = Stopwatch.StartNew();
        recorder.Start(folder, () => (long)(sound.Elapsed.TotalSeconds * 44100), 44100);
    }

    /// <returns>The time spent in the capture call.</returns>
    private double Frame(bool record, out double capture)
    {
        var started = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        for (var i = 0; i < 3; i++)
        {
            Raylib.DrawTexture(layer, 0, 0, Color.White);
        }
        capture = 0;
        if (record)
        {
            var before = Stopwatch.GetTimestamp();
            recorder.CaptureFrame(true, Width, Height, started);
            capture = Stopwatch.GetElapsedTime(before).TotalMilliseconds;
        }
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private string Measure(bool record)
    {
        if (record)
        {
            StartRecording();
        }
        var busy = new List<double>();
        var captures = new List<double>();
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        for (var frame = 0; frame < 15 * 60; frame++)
        {
            busy.Add(Frame(record, out var capture));
            captures.Add(capture);
            var due = (frame + 1) * 1000.0 / 60;
            while (clock.Elapsed.TotalMilliseconds < due)
            {
                Thread.Sleep(Math.Max(0, (int)(due - clock.Elapsed.TotalMilliseconds) - 1));
            }
            var now = clock.Elapsed.TotalMilliseconds;
            frames.Add(now - last);
            last = now;
        }
        if (record)
        {
            recorder.Stop();
        }
        return FormattableString.Invariant($"{(record ? "recording" : "not recording")}: busy {P(busy, 0.5):0.00} ms median, {P(busy, 0.95):0.00} ms p95; ")
            + FormattableString.Invariant($"capture call {captures.Average():0.00} ms mean, {P(captures, 0.95):0.00} ms p95; frames {P(frames, 0.5):0.0} ms median, {P(frames, 0.95):0.0} ms p95");
    }

    private static double P(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(share * sorted.Count) - 1)];
    }

    private sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.P95, StatisticColumn.Max);
    }
}
