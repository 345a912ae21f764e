using System.Collections;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Host;

namespace Zorvalide.Playback;

/// <summary>
/// One video run: the host records the screen while the app records its own sound into "sounds.wav" in the working
/// folder; at the end the host joins the two into a video. Making one prepares the folder and tells the host.
/// </summary>
public sealed class Record
{
    public const string AudioListenerName = "AudioListener";

    public readonly IHostActivity currentActivity;
    public readonly string workingDir;
    public readonly string audioFilename = "sounds.wav";

    /// <summary>Empties the working folder of the last run's sound and hands the folder to the host.</summary>
    public Record()
    {
        currentActivity = Engine.Services.Host ?? throw new InvalidOperationException("A video run needs the host, and the scene has none.");
        workingDir = Engine.Folders.PersistentDataPath + "/record/";
        Directory.CreateDirectory(workingDir);
        File.Delete(AudioPath);
        currentActivity.setWorkingDir(workingDir);
    }

    public string AudioPath => workingDir + audioFilename;

    /// <summary>The capture of the app's sound output, on the scene's audio listener.</summary>
    /// <exception cref="InvalidOperationException">The scene was set up without it.</exception>
    public static AudioOutputCapture GetAudioRenderer() =>
        Engine.Scene.Find(AudioListenerName)?.GetComponent<AudioOutputCapture>()
        ?? throw new InvalidOperationException($"The scene has no audio capture on \"{AudioListenerName}\".");

    public static bool CanRecord() => Engine.Services.Host?.canRecord() == true;

    /// <summary>Asks the host to record the screen; its answer comes as <paramref name="authorized"/> or <paramref name="denied"/>
    /// sent to <paramref name="gameObject"/>. The sound is recorded from now on, before the answer.</summary>
    public void StartRecording(string gameObject, string authorized, string denied)
    {
        currentActivity.startRecording(gameObject, authorized, denied);
        GetAudioRenderer().StartCapture();
    }

    /// <summary>Ends the sound's capture, writes it to "sounds.wav" and has the host stop recording the screen. A sound that
    /// cannot be written is logged: the host finds no sound file and says so when asked for the video.</summary>
    public void StopRecording()
    {
        var capture = GetAudioRenderer();
        capture.StopCapture();
        try
        {
            capture.Save(AudioPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The sound of the video could not be written to {AudioPath}: {exception.Message}");
        }
        currentActivity.stopRecording();
    }

    /// <summary>Stops a run that ends without a video (the host refused, the player was left): nothing is written.</summary>
    public void AbandonRecording()
    {
        var capture = GetAudioRenderer();
        if (!capture.IsCapturing)
        {
            return;
        }
        capture.StopCapture();
        currentActivity.stopRecording();
    }

    /// <summary>Asks the host for the video of the run, named <paramref name="movieName"/>; the host makes it and shows it.</summary>
    public IEnumerator SaveShowVideo(string movieName)
    {
        currentActivity.generateVideo(audioFilename, movieName);
        yield return null;
    }
}
