using System.Collections.Concurrent;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Desktop.Video;

/// <summary>
/// The desktop's screen recording: from <see cref="Start"/> to <see cref="Stop"/> the frame loop hands each frame to
/// <see cref="CaptureFrame"/>, which paces the pictures on the recorded sound's clock at <see cref="FrameRate"/> and feeds
/// them to ffmpeg as they come (<see cref="CaptureEncoder"/>); <see cref="Generate"/> then joins picture and sound into the
/// videos folder in the background, and the outcome waits in <see cref="TryTakeOutcome"/> for the frame thread.
/// </summary>
/// <param name="findFfmpeg">Where ffmpeg is, asked at each use; null when it is not installed.</param>
/// <param name="readFrame">Copies the frame being drawn (width, height) into a buffer, rows from the bottom.</param>
internal sealed class ScreenRecorder(Func<string?> findFfmpeg, Action<int, int, byte[]> readFrame) : IDisposable
{
    public const int FrameRate = 30;
    private const string PicturePrefix = "capture-";
    private const string PictureSuffix = ".mkv";

    private readonly ConcurrentQueue<VideoOutcome> outcomes = new();
    private readonly ConcurrentDictionary<string, Task> making = new();
    private readonly CancellationTokenSource closing = new();
    private FrameSchedule? schedule;
    private SoundClock? clock;
    private Func<double>? soundSeconds;
    private CaptureEncoder? encoder;
    private VideoProblem? startProblem;
    private Task<VideoProblem?>? finishing;
    private string picturePath = "";
    private string? ffmpeg;

    public ScreenRecorder()
        : this(() => Ffmpeg.Find(), GlFrameReader.Read)
    {
    }

    public bool IsRecording => schedule != null;

    /// <summary>Whether ffmpeg is there to make videos.</summary>
    public bool Available => findFfmpeg() != null;

    /// <summary>The encoder of the recording under way (for the benchmarks and tests).</summary>
    internal CaptureEncoder? Encoder => encoder;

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
        clock = new SoundClock(soundFrames, sampleRate, 1.5 / FrameRate);
        soundSeconds = () => (double)soundFrames() / sampleRate;
    }

    /// <summary>Called once per pass of the frame loop while recording, after drawing and before the buffers swap: the
    /// picture when it was drawn (<paramref name="drawn"/>), else the last one again, for the video frames now due.</summary>
    public void CaptureFrame(bool drawn, int width, int height)
    {
        if (schedule == null || clock == null || startProblem != null)
        {
            return;
        }
        var copies = schedule.Take(clock.Seconds());
        if (copies == 0)
        {
            return;
        }
        if (encoder == null && !OpenEncoder(width, height))
        {
            return;
        }
        var buffer = drawn ? encoder!.Rent(width * height * 4) : null;
        if (buffer == null)
        {
            encoder!.Repeat(copies);
            return;
        }
        readFrame(width, height, buffer);
        encoder!.Submit(buffer, width, height, copies);
    }

    /// <summary>Ends the recording: the picture is made as long as the sound, and ffmpeg finishes it in the background.</summary>
    public void Stop()
    {
        if (schedule == null)
        {
            return;
        }
        var rest = schedule.TakeRest(soundSeconds!());
        encoder?.Repeat(rest);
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
        finishing = null;
        encoder = null;
        var cancellation = closing.Token;
        making[picture] = Task.Run(async () =>
        {
            outcomes.Enqueue(await MakeVideoAsync(pending, run, executable, picture, soundPath, movieName, folder, cancellation).ConfigureAwait(false));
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
