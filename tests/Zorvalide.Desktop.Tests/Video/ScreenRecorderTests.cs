/*
 * Records generated pictures through ScreenRecorder, has it join them with a sound file, and
 * inspects the result with ffprobe and with pixels that ffmpeg decodes. A test calls Start, then
 * CaptureFrame once per pass while advancing a count of sound frames by hand, then Stop, and only
 * then Generate, whose outcome MakeVideo waits for. Other tests cover taken names, failures,
 * leftover recordings and the search for ffmpeg. The working folder and the videos folder lie
 * under one temporary root that goes when the test ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zorvalide.Desktop.Video;
using Zorvalide.Platform.Audio;

namespace Zorvalide.Desktop.Tests.Video;

/// <summary>The desktop's recording against the real ffmpeg: a frame loop that hands in pictures at its own pace, timed by
/// a sound clock that moves as a mixer would, then the video joined with its sound into the videos folder.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ScreenRecorderTests : IDisposable
{
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// xunit makes a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("zorvalide-video-").FullName;

    /// <summary>
    /// Nothing in this class creates this folder: WriteSound and the direct writes into it count on
    /// recorder.Start having run first.
    /// </summary>
    private string Working => Path.Combine(root, "data", "record");

    private string Videos => Path.Combine(root, "Videos");

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The cases are an odd window size, a slow loop of 24 passes a second, and a loop in which
    /// every third pass draws nothing.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 321, 241)]
    [InlineData(24, 0, 320, 240)]
    [InlineData(60, 3, 320, 240)]
    public void AWindowAtAnyPaceMakesAnUprightVideoAsLongAsItsSoundWithBothStreams(int passesPerSecond, int undrawnEvery, int width, int height)
    {
        using var recorder = new ScreenRecorder(() => Ffmpeg.Find(), new PaintedFrames(), TimeProvider.System);
        var soundFrames = 0L;
        recorder.Start(Working, () => Interlocked.Read(ref soundFrames), Rate);
        // Two seconds by the sound clock whatever the pace: 120 passes at 60 a second, 48 at 24.
        // The loop never sleeps, so the real time it takes is not what sets the length.
        var passes = 2 * passesPerSecond;
        for (var pass = 0; pass < passes; pass++)
        {
            // With undrawnEvery at 3, passes 2, 5, 8 and so on are handed in as not drawn; 0 means
            // that all are drawn.
            recorder.CaptureFrame(undrawnEvery == 0 || pass % undrawnEvery != undrawnEvery - 1, width, height, Stopwatch.GetTimestamp());
            // Multiplying before dividing keeps rounding from adding up: after the last pass the
            // count is exactly 2 * Rate. It moves after the capture, so the first picture meets a
            // count of 0.
            Interlocked.Exchange(ref soundFrames, (long)(pass + 1) * Rate / passesPerSecond);
        }
        recorder.Stop();
        var sound = WriteSound(2);

        var video = MakeVideo(recorder, sound, "Zorvalide-12-24-2026-9-05-07");

        Assert.Equal(Path.Combine(Videos, "Zorvalide-12-24-2026-9-05-07.mp4"), video);
        var probe = Probe(video);
        var streams = probe.GetProperty("streams").EnumerateArray().ToList();
        var picture = streams.Single(stream => stream.GetProperty("codec_type").GetString() == "video");
        var audio = streams.Single(stream => stream.GetProperty("codec_type").GetString() == "audio");
        // Clearing the lowest bit rounds down to even, 321x241 to 320x240, because yuv420p stores
        // colour at half the width and height.
        Assert.Equal(("h264", "yuv420p", width & ~1, height & ~1), (picture.GetProperty("codec_name").GetString(), picture.GetProperty("pix_fmt").GetString(),
            picture.GetProperty("width").GetInt32(), picture.GetProperty("height").GetInt32()));
        Assert.Equal("aac", audio.GetProperty("codec_name").GetString());
        Assert.InRange(Seconds(picture, "duration"), 1.9, 2.1);
        Assert.InRange(Seconds(probe.GetProperty("format"), "duration"), 1.9, 2.1);
        Assert.InRange(Math.Abs(Seconds(picture, "start_time") - Seconds(audio, "start_time")), 0, 0.04);
        var (top, bottom) = FirstFrameColours(video, width & ~1, height & ~1);
        // PaintedFrames delivers its rows from the bottom, so red on top shows that the picture
        // was turned upright. The limits are loose (230 painted, over 200 accepted) because the
        // encoding loses some colour.
        Assert.True(top.R > 200 && top.B < 60, $"The top row is {top}, not red.");
        Assert.True(bottom.B > 200 && bottom.R < 60, $"The bottom row is {bottom}, not blue.");
        // Nothing but the finished video and the sound may remain, so any intermediate file must
        // be gone by now.
        Assert.Equal([video], Directory.GetFiles(Videos));
        Assert.Equal([sound], Directory.GetFiles(Working));
    }

    [Fact]
    public void AWindowResizedDuringTheRecordingIsScaledToItsFirstSize()
    {
        using var recorder = new ScreenRecorder(() => Ffmpeg.Find(), new PaintedFrames(), TimeProvider.System);
        var soundFrames = 0L;
        recorder.Start(Working, () => soundFrames, Rate);
        for (var pass = 0; pass < 120; pass++)
        {
            // One second at 320x240, then one at 500x410, which differs in shape as well as in
            // size.
            recorder.CaptureFrame(true, pass < 60 ? 320 : 500, pass < 60 ? 240 : 410, Stopwatch.GetTimestamp());
            soundFrames = (pass + 1L) * Rate / 60;
        }
        recorder.Stop();

        var video = MakeVideo(recorder, WriteSound(2), "Zorvalide-resized");

        var picture = Probe(video).GetProperty("streams").EnumerateArray().Single(stream => stream.GetProperty("codec_type").GetString() == "video");
        Assert.Equal((320, 240), (picture.GetProperty("width").GetInt32(), picture.GetProperty("height").GetInt32()));
        Assert.InRange(Seconds(picture, "duration"), 1.9, 2.1);
        // The last frame comes from the resized half, so its colours show that larger pictures
        // were still read with the right row length and not skewed.
        var (top, bottom) = LastFrameColours(video, 320, 240);
        Assert.True(top.R > 200 && bottom.B > 200, $"The last frame is {top} above and {bottom} below.");
    }

    [Fact]
    public void AVideoWhoseNameIsTakenGetsANumber()
    {
        Directory.CreateDirectory(Videos);
        // Plain text is enough to take the name, and lets the end of the test see that the older
        // file was not overwritten.
        File.WriteAllText(Path.Combine(Videos, "Zorvalide-1.mp4"), "an older video");
        using var recorder = new ScreenRecorder(() => Ffmpeg.Find(), new PaintedFrames(), TimeProvider.System);
        RecordBriefly(recorder);

        var video = MakeVideo(recorder, WriteSound(0.5), "Zorvalide-1");

        Assert.Equal(Path.Combine(Videos, "Zorvalide-1 (2).mp4"), video);
        Assert.Equal("an older video", File.ReadAllText(Path.Combine(Videos, "Zorvalide-1.mp4")));
    }

    [Theory]
    [InlineData("missing", "video_failed_no_encoder")]
    [InlineData("broken sound", "video_failed_encoder")]
    [InlineData("no sound", "video_failed_no_sound")]
    [InlineData("disk full", "video_failed_disk_full")]
    public void AVideoThatCannotBeMadeIsToldAndLeavesNothingBehind(string fault, string key)
    {
        // A null path stands for a machine without ffmpeg. Both sound faults run the real program,
        // so only the sound file differs from a good run.
        var ffmpeg = fault switch
        {
            "missing" => null,
            "disk full" => FullDiskFfmpeg(),
            _ => Ffmpeg.Find(),
        };
        using var recorder = new ScreenRecorder(() => ffmpeg, new PaintedFrames(), TimeProvider.System);
        RecordBriefly(recorder);
        var sound = Path.Combine(Working, "sounds.wav");
        if (fault == "broken sound")
        {
            // A RIFF tag followed by nine bytes of junk: the file exists but holds no readable
            // sound.
            File.WriteAllBytes(sound, [.. "RIFF"u8, 1, 2, 3, 4, 5, 6, 7, 8, 9]);
        }
        else if (fault != "no sound")
        {
            WriteSound(0.5);
        }

        // For "no sound" the path is passed on although nothing was written there.
        recorder.Generate(sound, "Zorvalide-1", Videos);

        Assert.True(recorder.WaitForOutcome(TimeSpan.FromSeconds(30)));
        Assert.True(recorder.TryTakeOutcome(out var outcome));
        Assert.Null(outcome.Path);
        Assert.Equal(key, outcome.Problem!.Key);
        // The videos folder may or may not have been created before the failure; either is
        // accepted as long as nothing is in it.
        Assert.Empty(Directory.Exists(Videos) ? Directory.GetFileSystemEntries(Videos) : []);
        // The sound file may stay; only the recorded pictures have to go.
        Assert.DoesNotContain(Directory.GetFiles(Working), file => file.EndsWith(".mkv", StringComparison.Ordinal));
    }

    [Fact]
    public void ARecordingNoVideoWasAskedForIsRemovedByTheNextOne()
    {
        using var recorder = new ScreenRecorder(() => Ffmpeg.Find(), new PaintedFrames(), TimeProvider.System);
        RecordBriefly(recorder);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The test does not count on the recording being in place as soon as Stop returns, so it
        // looks for up to 20 seconds.
        while (Directory.GetFiles(Working, "*.mkv").Length == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }
        var first = Assert.Single(Directory.GetFiles(Working, "*.mkv"));

        recorder.Start(Working, () => 0, Rate);
        recorder.CaptureFrame(true, 64, 48, Stopwatch.GetTimestamp());

        Assert.False(File.Exists(first));
        // Disposed without Stop or Generate, so this also covers a recording cut off halfway: its
        // file must go too.
        recorder.Dispose();
        Assert.Empty(Directory.GetFiles(Working, "*.mkv"));
    }

    [Fact]
    public void FfmpegIsTheFirstExecutableOfThatNameOnThePath()
    {
        var plain = Directory.CreateDirectory(Path.Combine(root, "plain")).FullName;
        var tools = Directory.CreateDirectory(Path.Combine(root, "tools")).FullName;
        // Written without an execute permission, so the search has to pass it over, as it does the
        // folder "none", which does not exist.
        File.WriteAllText(Path.Combine(plain, "ffmpeg"), "not a program");
        File.WriteAllText(Path.Combine(tools, "ffmpeg"), "#!/bin/sh\n");
        File.SetUnixFileMode(Path.Combine(tools, "ffmpeg"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.Equal(Path.Combine(tools, "ffmpeg"), Ffmpeg.Find(string.Join(Path.PathSeparator, Path.Combine(root, "none"), plain, tools)));
        Assert.Null(Ffmpeg.Find(plain));
    }

    /// <summary>
    /// Thirty passes of a sixtieth of a second make half a second of sound time, matching the
    /// WriteSound(0.5) of the callers. It leaves the recorder stopped and ready for Generate.
    /// </summary>
    private void RecordBriefly(ScreenRecorder recorder)
    {
        var frames = 0L;
        recorder.Start(Working, () => frames, Rate);
        for (var pass = 0; pass < 30; pass++)
        {
            recorder.CaptureFrame(true, 64, 48, Stopwatch.GetTimestamp());
            frames += Rate / 60;
        }
        recorder.Stop();
    }

    private string WriteSound(double seconds)
    {
        // Two interleaved channels, so 0.5 seconds needs Rate samples in all.
        var samples = new float[(int)(seconds * Rate) * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // The integer division i / 2 gives both samples of a pair the same frame number, hence
            // the same 440 Hz tone left and right.
            samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * (i / 2) / Rate);
        }
        var path = Path.Combine(Working, "sounds.wav");
        File.WriteAllBytes(path, WavEncoder.Encode(new AudioClip("sounds", samples, 2, Rate)));
        return path;
    }

    private string MakeVideo(ScreenRecorder recorder, string sound, string movieName)
    {
        recorder.Generate(sound, movieName, Videos);
        Assert.True(recorder.WaitForOutcome(TimeSpan.FromSeconds(60)));
        Assert.True(recorder.TryTakeOutcome(out var outcome));
        // On failure the recorder's own detail becomes the assertion message.
        Assert.True(outcome.Path != null, outcome.Problem?.Detail);
        return outcome.Path;
    }

    /// <summary>An ffmpeg on a disk that fills up: it takes its input, leaves part of its output and says so.</summary>
    private string FullDiskFfmpeg()
    {
        var path = Path.Combine(root, "full-disk", "ffmpeg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The cat drains the input so that the writing side meets no broken pipe. The empty loop
        // leaves the last argument, the output path, in $last; a partial file is left there to be
        // cleaned up, and the error text and exit code 1 report the full disk.
        File.WriteAllText(path, "#!/bin/sh\ncat > /dev/null\nfor last; do :; done\nprintf partial > \"$last\"\necho \"$last: No space left on device\" >&2\nexit 1\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private static JsonElement Probe(string video)
    {
        var (exit, output) = Run("ffprobe", "-v", "error", "-show_streams", "-show_format", "-of", "json", video);
        Assert.Equal(0, exit);
        return JsonDocument.Parse(output).RootElement;
    }

    /// <summary>
    /// ffprobe writes times as JSON strings with a decimal point, hence the parse in the invariant
    /// culture.
    /// </summary>
    private static double Seconds(JsonElement element, string name) => double.Parse(element.GetProperty(name).GetString()!, CultureInfo.InvariantCulture);

    private static ((int R, int G, int B) Top, (int R, int G, int B) Bottom) FirstFrameColours(string video, int width, int height) =>
        FrameColours(video, width, height, []);

    /// <summary>
    /// -sseof seeks from the end of the input that follows it, here 0.2 seconds back, so it has to
    /// come before -i.
    /// </summary>
    private static ((int R, int G, int B) Top, (int R, int G, int B) Bottom) LastFrameColours(string video, int width, int height) =>
        FrameColours(video, width, height, ["-sseof", "-0.2"]);

    private static ((int R, int G, int B) Top, (int R, int G, int B) Bottom) FrameColours(string video, int width, int height, string[] seek)
    {
        var raw = Path.Combine(Path.GetTempPath(), $"zorvalide-frame-{Guid.NewGuid():N}.rgb");
        try
        {
            var (exit, _) = Run("ffmpeg", ["-v", "error", .. seek, "-i", video, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", raw]);
            Assert.Equal(0, exit);
            var bytes = File.ReadAllBytes(raw);
            // Three bytes a pixel, rows from the top: the middle pixel of the third row and of the
            // third row from the bottom. For 320x240 these are bytes 2,400 and 228,000.
            var top = (width / 2 + width * 2) * 3;
            var bottom = (width / 2 + width * (height - 3)) * 3;
            return ((bytes[top], bytes[top + 1], bytes[top + 2]), (bytes[bottom], bytes[bottom + 1], bytes[bottom + 2]));
        }
        finally
        {
            // File.Delete accepts a missing file, so a run in which ffmpeg wrote nothing still
            // shows its own failure.
            File.Delete(raw);
        }
    }

    private static (int ExitCode, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
