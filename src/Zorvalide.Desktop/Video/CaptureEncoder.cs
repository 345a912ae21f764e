using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zorvalide.Desktop.Video;

/// <summary>
/// Encodes one recording as it runs: the frame thread hands in pictures (BGRA, rows from the bottom, as the window reads
/// them back) and a writer thread streams them into ffmpeg, which turns them upright and encodes H.264 (yuv420p, the size
/// cropped to even numbers; its fastest preset, at a lower priority than the app) at a constant rate into a Matroska file. The frame thread never waits: buffers come from a
/// small pool, and when none is free (the encoder lags) the last picture is repeated instead, so the count of frames,
/// and with it the timing, stays exact. Only the frame thread calls <see cref="Rent"/>, <see cref="Submit"/>,
/// <see cref="Repeat"/> and <see cref="FinishAsync"/>.
/// </summary>
internal sealed class CaptureEncoder : IDisposable
{
    /// <summary>Pictures that may wait for the encoder, besides the one being written and the last one written.</summary>
    public const int QueuedFrames = 6;

    private readonly BlockingCollection<Frame> queue = new(QueuedFrames);
    private readonly ConcurrentQueue<byte[]> free = new();
    private readonly StringBuilder errors = new();
    private readonly Process process;
    private readonly Thread writer;
    private readonly TaskCompletionSource<VideoProblem?> finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int allocated;
    private int pendingRepeats;
    private int trailingRepeats;
    private volatile VideoProblem? problem;

    /// <exception cref="VideoException">ffmpeg could not be started.</exception>
    public CaptureEncoder(string ffmpeg, string outputPath, int width, int height, int frameRate)
    {
        if (width < 2 || height < 2)
        {
            throw new VideoException(VideoProblem.EncoderFailed($"A window of {width}x{height} pixels is too small for a video."));
        }
        (Width, Height, OutputPath) = (width, height, outputPath);
        string[] arguments =
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "bgra", "-video_size", $"{width}x{height}", "-framerate", frameRate.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
            "-vf", $"vflip,crop={width & ~1}:{height & ~1}:0:0",
            "-c:v", "libx264", "-preset", "ultrafast", "-crf", "23", "-pix_fmt", "yuv420p", "-g", (2 * frameRate).ToString(CultureInfo.InvariantCulture),
            "-f", "matroska", outputPath,
        ];
        try
        {
            process = Ffmpeg.Start(ffmpeg, arguments, withInput: true, errors);
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            throw new VideoException(VideoProblem.NoEncoder($"ffmpeg ({ffmpeg}) could not be started: {exception.Message}"));
        }
        try
        {
            // The encoder keeps up easily; the window's frames come first.
            process.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception exception) when (exception is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It ended already; its exit code tells why.
        }
        writer = new Thread(Write) { IsBackground = true, Name = "Video encoder input" };
        writer.Start();
    }

    public int Width { get; }

    public int Height { get; }

    public string OutputPath { get; }

    /// <summary>A buffer of at least <paramref name="bytes"/> bytes for the next picture; null when all are in use.</summary>
    public byte[]? Rent(int bytes)
    {
        if (free.TryDequeue(out var buffer))
        {
            return buffer.Length >= bytes ? buffer : new byte[bytes];
        }
        if (Interlocked.Increment(ref allocated) <= QueuedFrames + 2)
        {
            return new byte[bytes];
        }
        Interlocked.Decrement(ref allocated);
        return null;
    }

    /// <summary>Queues a picture (from <see cref="Rent"/>) of <paramref name="width"/>×<paramref name="height"/> for <paramref name="copies"/> frames;
    /// one of another size than the video's is scaled to it.</summary>
    public void Submit(byte[] pixels, int width, int height, int copies)
    {
        if (problem == null && queue.TryAdd(new Frame(pixels, width, height, pendingRepeats, copies)))
        {
            pendingRepeats = 0;
            return;
        }
        free.Enqueue(pixels);
        Repeat(copies);
    }

    /// <summary>Adds <paramref name="copies"/> frames of the last picture handed in (black before the first).</summary>
    public void Repeat(int copies) => pendingRepeats += copies;

    /// <summary>Ends the input; the task ends when ffmpeg has written the file, with the problem that stopped it, if any.</summary>
    public Task<VideoProblem?> FinishAsync()
    {
        if (!queue.IsAddingCompleted)
        {
            Volatile.Write(ref trailingRepeats, pendingRepeats);
            pendingRepeats = 0;
            queue.CompleteAdding();
        }
        return finished.Task;
    }

    /// <summary>Stops ffmpeg wherever it is and removes its file.</summary>
    public void Dispose()
    {
        if (!queue.IsAddingCompleted)
        {
            queue.CompleteAdding();
        }
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }
        writer.Join();
        process.WaitForExit();
        process.Dispose();
        File.Delete(OutputPath);
    }

    private void Write()
    {
        var input = process.StandardInput.BaseStream;
        var frameBytes = Width * Height * 4;
        byte[]? last = null;
        var lastIsScaled = false;
        try
        {
            foreach (var frame in queue.GetConsumingEnumerable())
            {
                WriteCopies(input, last ?? new byte[frameBytes], frame.RepeatsBefore);
                var picture = frame.Pixels;
                var scaled = frame.Width != Width || frame.Height != Height;
                if (scaled)
                {
                    picture = Scale(frame);
                    free.Enqueue(frame.Pixels);
                }
                WriteCopies(input, picture, frame.Copies);
                if (last != null && !lastIsScaled)
                {
                    free.Enqueue(last);
                }
                (last, lastIsScaled) = (picture, scaled);
            }
            // Written after the last frame was taken, which follows the end of the input.
            WriteCopies(input, last ?? new byte[frameBytes], Volatile.Read(ref trailingRepeats));
            input.Close();
        }
        catch (IOException exception)
        {
            // ffmpeg stopped reading: it failed, and says why on exit.
            problem ??= VideoProblem.EncoderFailed("ffmpeg stopped taking frames: " + exception.Message);
            while (queue.TryTake(out var frame))
            {
                free.Enqueue(frame.Pixels);
            }
        }
        process.WaitForExit();
        lock (errors)
        {
            if (process.ExitCode != 0)
            {
                problem = VideoProblem.FromEncoder("Encoding the screen", process.ExitCode, errors.ToString());
            }
        }
        finished.TrySetResult(problem);
    }

    private void WriteCopies(Stream input, byte[] picture, int count)
    {
        for (var copy = 0; copy < count; copy++)
        {
            input.Write(picture, 0, Width * Height * 4);
        }
    }

    /// <summary>Nearest-neighbour scaling to the video's size (the window was resized during the recording).</summary>
    private byte[] Scale(Frame frame)
    {
        var source = frame.Pixels;
        var target = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            var sourceRow = (int)((long)y * frame.Height / Height) * frame.Width;
            for (var x = 0; x < Width; x++)
            {
                var from = (sourceRow + (int)((long)x * frame.Width / Width)) * 4;
                var to = (y * Width + x) * 4;
                target[to] = source[from];
                target[to + 1] = source[from + 1];
                target[to + 2] = source[from + 2];
                target[to + 3] = source[from + 3];
            }
        }
        return target;
    }

    /// <param name="RepeatsBefore">Frames of the picture before this one, still owed when this one was handed in.</param>
    private sealed record Frame(byte[] Pixels, int Width, int Height, int RepeatsBefore, int Copies);
}
