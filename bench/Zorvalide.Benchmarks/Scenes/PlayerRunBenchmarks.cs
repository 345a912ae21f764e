using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Zorvalide.Desktop.Rendering3D;

namespace Zorvalide.Benchmarks.Scenes;

/// <summary>
/// The app's player on a demo page with two scenes (the second loaded while the first plays) in a 1280×800 window,
/// its soundtrack mixed by the desktop's audio output (SDL, its dummy driver without a sound card). The set-up plays
/// 60 s at 60 frames a second with a pause from 20 s to 30 s and prints: the frames' 95th percentile, the longest
/// frame among the ten after each change of animation, and the soundtrack's offset from the clip's time (the
/// output takes blocks, so a single frame sees up to a block of it; the drift is how the mean offset moves).
/// The benchmark itself is one frame of the run, unpaced.
/// </summary>
[Config(typeof(Percentiles))]
public class PlayerRunBenchmarks
{
    private const string Page = "dinos/page3";

    private ScenePreview preview = null!;

    [GlobalSetup]
    public void Setup()
    {
        preview = new ScenePreview(new ScenePreviewOptions { PackagePath = DemoContent.PackagePath("dinos"), PagePath = Page }, TextWriter.Null);
        if (!preview.Open(vsync: false))
        {
            throw new InvalidOperationException("No window could be opened: run under a display (xvfb-run).");
        }
        while (!preview.IsPlaying)
        {
            preview.Frame();
        }
        Measure();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        preview.Close();
        preview.Dispose();
    }

    [Benchmark]
    public void FrameOfTheRun() => preview.Frame();

    private void Measure()
    {
        var player = preview.Player;
        var frames = new List<double>();
        var afterSwitch = new List<(int Index, double Longest)>();
        var offsets = new List<(int Segment, double At, double Offset)>();
        var mixer = player.basicAudioSource.SceneObject.Scene.Services.Audio!;
        var mixedBefore = mixer.FramesMixed;
        var clipTime = 0.0;
        var clock = Stopwatch.StartNew();
        var index = player.zvAnimationIndex;
        var sinceSwitch = int.MaxValue;
        var pauses = 0;
        while (clock.Elapsed.TotalSeconds < 60)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            if (pauses == 0 && start >= 20_000 || pauses == 1 && start >= 30_000)
            {
                player.ClickPlayPause();
                pauses++;
            }
            preview.Frame();
            clipTime += player.SceneObject.Scene.Clock.DeltaTime;
            frames.Add(clock.Elapsed.TotalMilliseconds - start);
            var current = player.currentZVAnimation == null ? -1 : player.zvAnimationIndex;
            if (current != index)
            {
                index = current;
                afterSwitch.Add((index, 0));
                sinceSwitch = 0;
            }
            if (sinceSwitch < 10)
            {
                afterSwitch[^1] = (afterSwitch[^1].Index, Math.Max(afterSwitch[^1].Longest, frames[^1]));
                sinceSwitch++;
            }
            // A clip stopped past its end is rewound to 0 while its soundtrack goes on: such frames are not compared.
            if (player.currentZVAnimation is { scene.ActiveSelf: true, animationState: { Time: > 0 } state } && state.Time < state.Length && player.isAnimationPlaying
                && player.basicAudioSource.IsPlaying && player.basicAudioSource.Clip == player.getBasicAudioClip())
            {
                offsets.Add((afterSwitch.Count, start / 1000, player.basicAudioSource.Time - state.Time));
            }
            // Paced as the app's frame loop is: one frame every 1/60 s.
            var wait = start + 1000.0 / 60 - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }
        var wall = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"// over {wall:0.000} s of wall clock: {(mixer.FramesMixed - mixedBefore) / (double)Platform.Audio.AudioMixer.SampleRate:0.000} s mixed by the output, "
            + $"{clipTime:0.000} s of frame time");
        var sorted = frames.Order().ToList();
        Console.WriteLine($"// {Page}: {frames.Count} frames in 60 s, work per frame p95 {sorted[(int)(sorted.Count * 0.95)]:0.00} ms, max {sorted[^1]:0.00} ms");
        foreach (var (to, longest) in afterSwitch)
        {
            Console.WriteLine($"// longest of the 10 frames after the change to animation {to}: {longest:0.00} ms");
        }
        foreach (var segment in offsets.GroupBy(item => item.Segment))
        {
            var (first, last) = (segment.First().At, segment.Last().At);
            if (last - first < 3)
            {
                continue;
            }
            var early = segment.Where(item => item.At < first + 1).Average(item => item.Offset);
            var late = segment.Where(item => item.At > last - 1).Average(item => item.Offset);
            var widest = segment.Max(item => Math.Abs(item.Offset));
            var pause = first < 20 && last > 30 ? ", across the pause" : "";
            Console.WriteLine($"// soundtrack − clip, {first:0.0}–{last:0.0} s{pause}: mean {early * 1000:0.00} ms in its first second, {late * 1000:0.00} ms in its last "
                + $"(drift {(late - early) * 1000:0.00} ms), widest single frame {widest * 1000:0.00} ms");
        }
    }

    private sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.P95, StatisticColumn.Max);
    }
}
