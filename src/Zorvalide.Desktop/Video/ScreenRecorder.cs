using System.Collections.Concurrent;
using System.Diagnostics;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Desktop.Video;

/// <summary>
/// The desktop's screen recording: from <see cref="Start"/> to <see cref="Stop"/> the frame loop hands each frame to
/// <see cref="CaptureFrame"/>, which paces the pictures on the recorded sound's clock at <see cref="FrameRate"/> and feeds
/// them to ffmpeg as they come (<see cref="CaptureEncoder"/>); <see cref="Generate"/> then joins picture and sound into the
/// videos folder in the background, and the outcome waits in <see cref="TryTakeOutcome"/> for the frame thread.
/// </summary>
/// <param name="findFfmpeg">Where ffmpeg is, asked at each use; null when it is not installed.</param>
/// <param name="frames">Reads the window's frames back.</param>
/// <param name="time">The clock of the frame loop's timestamps.</param>
internal sealed class ScreenRecorder(Func<string?> findFfmpeg, IFrameReader frames, TimeProvider time) : IDisposable
{
    public const int FrameRate = 30;
    private const string PicturePrefix = "capture-";
    private const string PictureSuffix = ".mkv";

    private readonly ConcurrentQueue<VideoOutcome> outcomes = new();
    private readonly ConcurrentDictionary<string, Task> making = new();
    private readonly CancellationTokenSource closing = new();
    private readonly List<double> captureMilliseconds = [];
    private readonly List<double> finishMilliseconds = [];
    private readonly List<double> frameMilliseconds = [];
    private readonly List<double> passMilliseconds = [];
    private FrameSchedule? schedule;
    private SoundClock? clock;
    private Func<double>? soundSeconds;
    private CaptureEncoder? encoder;
    private VideoProblem? startProblem;
    private Task<VideoProblem?>? finishing;
    private string picturePath = "";
    private string? ffmpeg;
    private bool disposed;
    private long lastPass;
    private long lastFrameStarted;
    private Stopwatch sinceStop = new();

    /// <summary>The frame begun on the last pass, whose pixels are collected on this one, and the video frames it fills.</summary>
    private (int Width, int Height, int Copies)? begun;

    public ScreenRecorder()
        : this(() => Ffmpeg.Find(), new GlFrameReader(), TimeProvider.System)
    {
    }

    public bool IsRecording => schedule != null;

    /// <summary>Whether ffmpeg is there to make videos.</summary>
    public bool Available => findFfmpeg() != null;

    /// <summary>Begins a recording whose picture is written into <paramref name="workingFolder"/>, timed by the sound captured so far.</summary>
    /// <param name="soundFrames">The frames of sound recorded since the start, at <paramref name="sampleRate"/>.</param>
    public void Start(string workingFolder, Func<long> soundFrames, int sampleRate)
    {
        AbandonRun();
        Directory.CreateDirectory(workingFolder);
        RemoveLeftPictures(workingFolder);
        picturePath = Path.Combine(workingFolder, $"{PicturePrefix}{Guid.NewGuid():N}{PictureSuffix}");
        ffmpeg = findFfmpeg();
        startProblem = ffmpeg == null ? VideoProblem.NoEncoder("ffmpeg was not found on PATH.") : null;
        schedule = new FrameSchedule(FrameRate);
        clock = new SoundClock(soundFrames, sampleRate, 1.5 / FrameRate, time);
        soundSeconds = () => (double)soundFrames() / sampleRate;
        captureMilliseconds.Clear();
        finishMilliseconds.Clear();
        frameMilliseconds.Clear();
        passMilliseconds.Clear();
        lastPass = 0;
        begun = null;
    }

    /// <summary>Called once per pass of the frame loop while recording, after drawing and before the buffers swap: the
    /// picture when it was drawn (<paramref name="drawn"/>), else the last one again, for the video frames now due. The
    /// picture shows the scene at the frame's start, <paramref name="frameStarted"/> (a timestamp of the recorder's clock),
    /// and goes where a sound started then begins.</summary>
    public void CaptureFrame(bool drawn, int width, int height, long frameStarted)
    {
        if (schedule == null || clock == null || startProblem != null)
        {
            return;
        }
        var started = time.GetTimestamp();
        if (lastPass != 0)
        {
            frameMilliseconds.Add(time.GetElapsedTime(lastFrameStarted, frameStarted).TotalMilliseconds);
            passMilliseconds.Add(time.GetElapsedTime(lastPass, started).TotalMilliseconds);
        }
        (lastPass, lastFrameStarted) = (started, frameStarted);
        var waited = Capture(drawn, width, height, frameStarted);
        captureMilliseconds.Add(time.GetElapsedTime(started).TotalMilliseconds - waited);
        finishMilliseconds.Add(waited);
    }

    /// <returns>The milliseconds spent waiting for the picture to be finished, which the swap would otherwise spend.</returns>
    private double Capture(bool drawn, int width, int height, long frameStarted)
    {
        var copies = schedule!.Take(clock!.SecondsAt(frameStarted));
        if (copies == 0 && begun == null)
        {
            return 0;
        }
        if (encoder == null && !OpenEncoder(width, height))
        {
            return 0;
        }
        CollectBegun();
        if (copies == 0)
        {
            return 0;
        }
        if (!drawn)
        {
            encoder!.Repeat(copies);
            return 0;
        }
        var waiting = time.GetTimestamp();
        frames.Finish();
        var waited = time.GetElapsedTime(waiting).TotalMilliseconds;
        frames.Begin(width, height);
        begun = (width, height, copies);
        return waited;
    }

    /// <summary>Hands the frame begun on the last pass to the encoder; when no buffer is free, the picture before it fills its frames.</summary>
    private void CollectBegun()
    {
        if (begun is not { } frame || encoder == null)
        {
            return;
        }
        begun = null;
        var buffer = encoder.Rent(frame.Width * frame.Height * 4);
        if (buffer == null)
        {
            encoder.Repeat(frame.Copies);
            return;
        }
        frames.Collect(buffer);
        encoder.Submit(buffer, frame.Width, frame.Height, frame.Copies);
    }

    /// <summary>Ends the recording: the picture is made as long as the sound, and ffmpeg finishes it in the background.</summary>
    public void Stop()
    {
        if (schedule == null)
        {
            return;
        }
        CollectBegun();
        var seconds = soundSeconds!();
        var rest = schedule.TakeRest(seconds);
        encoder?.Repeat(rest);
        LogTimings(seconds, schedule.Written);
        sinceStop = Stopwatch.StartNew();
        finishing = startProblem != null ? Task.FromResult<VideoProblem?>(startProblem)
            : encoder?.FinishAsync() ?? Task.FromResult<VideoProblem?>(VideoProblem.EncoderFailed("The recording ended before its first frame."));
        schedule = null;
        clock = null;
    }

    /// <summary>Makes the video of the last recording from the sound at <paramref name="soundPath"/>, into
    /// <paramref name="folder"/> as <paramref name="movieName"/> + ".mp4"; the outcome comes through <see cref="TryTakeOutcome"/>.</summary>
    public void Generate(string soundPath, string movieName, string folder)
    {
        if (schedule != null)
        {
            Stop();
        }
        var pending = finishing ?? Task.FromResult<VideoProblem?>(VideoProblem.EncoderFailed("A video was asked for, but nothing was recorded."));
        var run = encoder;
        var picture = picturePath;
        picturePath = "";
        var executable = ffmpeg ?? "";
        var stopped = sinceStop;
        finishing = null;
        encoder = null;
        var cancellation = closing.Token;
        making[picture] = Task.Run(async () =>
        {
            var outcome = await MakeVideoAsync(pending, run, executable, picture, soundPath, movieName, folder, cancellation).ConfigureAwait(false);
            outcomes.Enqueue(outcome with { ReadyAfter = stopped.Elapsed });
            making.TryRemove(picture, out _);
        }, CancellationToken.None);
    }

    public bool TryTakeOutcome(out VideoOutcome outcome) => outcomes.TryDequeue(out outcome!);

    /// <summary>Waits for the videos asked for so far (for tests); true when one is there.</summary>
    internal bool WaitForOutcome(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (outcomes.IsEmpty && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }
        return !outcomes.IsEmpty;
    }

    /// <summary>Stops a recording under way and any video being made (ffmpeg is stopped, its files removed).</summary>
    public void Dispose()
    {
        AbandonRun();
        if (disposed)
        {
            return;
        }
        disposed = true;
        frames.Dispose();
        closing.Cancel();
        Task.WaitAll([.. making.Values], TimeSpan.FromSeconds(5));
        closing.Dispose();
    }

    private static async Task<VideoOutcome> MakeVideoAsync(Task<VideoProblem?> pending, CaptureEncoder? run, string ffmpeg, string picture,
        string soundPath, string movieName, string folder, CancellationToken cancellation)
    {
        try
        {
            if (await pending.ConfigureAwait(false) is { } problem)
            {
                return new VideoOutcome(null, problem);
            }
            if (!File.Exists(soundPath))
            {
                return new VideoOutcome(null, VideoProblem.NoSound($"The sound file {soundPath} is missing."));
            }
            return new VideoOutcome(await VideoAssembler.AssembleAsync(ffmpeg, picture, soundPath, folder, movieName, cancellation).ConfigureAwait(false), null);
        }
        catch (VideoException exception)
        {
            return new VideoOutcome(null, exception.Problem);
        }
        catch (OperationCanceledException)
        {
            return new VideoOutcome(null, VideoProblem.EncoderFailed("The app closed while the video was being made."));
        }
        finally
        {
            run?.Dispose();
            File.Delete(picture);
        }
    }

    /// <summary>One line on what the recording cost the frame thread, and the window's pace meanwhile: between the frames'
    /// starts, which time the scene and the video's pictures, and between the captures, which carry the drawing's ups and downs.</summary>
    private void LogTimings(double seconds, long videoFrames)
    {
        if (captureMilliseconds.Count == 0)
        {
            return;
        }
        captureMilliseconds.Sort();
        frameMilliseconds.Sort();
        passMilliseconds.Sort();
        Log.Info(FormattableString.Invariant($"Screen recording of {seconds:0.00} s: {videoFrames} video frames from {captureMilliseconds.Count} window frames; ")
            + FormattableString.Invariant($"capture {captureMilliseconds.Average():0.00} ms a frame on average, {Percentile(captureMilliseconds, 0.95):0.00} ms at the 95th percentile, {captureMilliseconds[^1]:0.00} ms at most ")
            + FormattableString.Invariant($"(besides {finishMilliseconds.Average():0.00} ms a frame waiting for the drawing to finish, as the swap does when not recording); ")
            + FormattableString.Invariant($"window frames {Percentile(frameMilliseconds, 0.5):0.0} ms at the median, {Percentile(frameMilliseconds, 0.95):0.0} ms at the 95th percentile ")
            + FormattableString.Invariant($"(from the start of one to the next; from one capture to the next, after the drawing, {Percentile(passMilliseconds, 0.5):0.0} and {Percentile(passMilliseconds, 0.95):0.0} ms)."));
    }

    private static double Percentile(List<double> sorted, double share) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(share * sorted.Count) - 1)];

    private bool OpenEncoder(int width, int height)
    {
        try
        {
            encoder = new CaptureEncoder(ffmpeg!, picturePath, width, height, FrameRate);
            Log.Info($"Recording the screen at {width}x{height}, {FrameRate} frames a second, into {picturePath}.");
            return true;
        }
        catch (VideoException exception)
        {
            startProblem = exception.Problem;
            Log.Error(exception.Message);
            return false;
        }
    }

    /// <summary>Removes the pictures of recordings that no video was made of (the app was closed or sent to the background).</summary>
    private void RemoveLeftPictures(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, PicturePrefix + "*" + PictureSuffix))
        {
            if (!making.ContainsKey(file))
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>Drops a recording that no video was asked for: its encoder is stopped and its file removed.</summary>
    private void AbandonRun()
    {
        schedule = null;
        clock = null;
        finishing = null;
        encoder?.Dispose();
        encoder = null;
        if (picturePath.Length > 0)
        {
            File.Delete(picturePath);
        }
    }
}
