using System.Diagnostics;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Playback;
using Zorvalide.Screens;

namespace Zorvalide.Desktop.Video;

/// <summary>
/// The host's side of a video run on the desktop: the recording starts at once (the desktop does not ask), timed by the
/// app's own sound capture, and a finished video is shown in the window with its place, a button that opens its folder
/// and one that copies its path; a failed one with what went wrong.
/// </summary>
internal sealed class VideoHost(ScreenRecorder recorder, Func<string> videosFolder) : IDisposable
{
    public ScreenRecorder Recorder { get; } = recorder;

    public bool Available => Recorder.Available;

    /// <summary>Starts recording the screen into <paramref name="workingDirectory"/>; false when there is no ffmpeg to make the video.</summary>
    public bool Start(string? workingDirectory)
    {
        if (!Recorder.Available)
        {
            Log.Warning("Screen recording needs ffmpeg, which is not installed.");
            return false;
        }
        var folder = workingDirectory ?? Path.Combine(Path.GetTempPath(), "zorvalide-record");
        if (Engine.Scene.Find(Record.AudioListenerName)?.GetComponent<AudioOutputCapture>() is { } sound)
        {
            Recorder.Start(folder, () => sound.CapturedFrames, AudioMixer.SampleRate);
        }
        else
        {
            var wall = Stopwatch.StartNew();
            Recorder.Start(folder, () => (long)(wall.Elapsed.TotalSeconds * AudioMixer.SampleRate), AudioMixer.SampleRate);
        }
        return true;
    }

    public void Stop() => Recorder.Stop();

    public void Generate(string? workingDirectory, string audioFileName, string movieName)
    {
        var folder = workingDirectory ?? Path.Combine(Path.GetTempPath(), "zorvalide-record");
        Recorder.Generate(Path.Combine(folder, Path.GetFileName(audioFileName)), movieName, videosFolder());
    }

    /// <summary>Shows the videos that became ready (or failed) since the last frame; on the frame thread, before the scene's frame.</summary>
    public void Update()
    {
        while (Recorder.TryTakeOutcome(out var outcome))
        {
            if (outcome.Path is { } path)
            {
                Log.Info(FormattableString.Invariant($"The video is saved as {path}, {outcome.ReadyAfter.TotalSeconds:0.0} s after the recording ended."));
                VideoSavedPopUp.Create(path, () => OpenFolder(Path.GetDirectoryName(path)!), () => Engine.Device.SetClipboardText(path));
                continue;
            }
            var problem = outcome.Problem!;
            Log.Error("The video could not be made: " + problem.Detail);
            PopUpTools.CreatePopUpGeneric(Translation.GetTextTranslated("video_failed_title"),
                Translation.GetTextTranslated("video_failed_message") + "\n" + Translation.GetTextTranslated(problem.Key), null, null, "");
        }
    }

    public void Dispose() => Recorder.Dispose();

    /// <summary>Opens the folder in the system's file manager.</summary>
    private static void OpenFolder(string folder)
    {
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(folder);
        try
        {
            var process = Process.Start(start);
            if (process != null)
            {
                _ = process.WaitForExitAsync().ContinueWith(_ =>
                {
                    if (process.ExitCode != 0)
                    {
                        Log.Warning($"No program opened the folder {folder} (xdg-open ended with {process.ExitCode}).");
                    }
                    process.Dispose();
                }, TaskScheduler.Default);
            }
        }
        catch (System.ComponentModel.Win32Exception exception)
        {
            Log.Error($"The folder {folder} could not be opened: {exception.Message}");
        }
    }
}
