using Zorvalide.Desktop.Audio;
using Zorvalide.Desktop.Camera;
using Zorvalide.Desktop.Video;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Host;

namespace Zorvalide.Desktop.Host;

/// <summary>
/// The host on the desktop: camera and microphone access are what the camera and sound systems report (granted
/// where the OS does not ask, which is also the answer without <paramref name="camera"/> or <paramref name="microphone"/>);
/// the OS does not ask for file access, so that is granted. The gallery is the user's pictures folder. Screen recording needs ffmpeg: the
/// frames are read back from the window and the video goes to the user's videos folder (<see cref="VideoHost"/>).
/// </summary>
internal sealed class DesktopHostActivity(Func<string> picturesFolder, ICameraAccess? camera = null, IMicrophoneAccess? microphone = null,
    VideoHost? video = null) : IHostActivity
{
    private const int Granted = 1;

    public DesktopHostActivity(ICameraAccess? camera = null, IMicrophoneAccess? microphone = null)
        : this(UserFolders.Pictures, camera, microphone)
    {
    }

    public VideoHost Video { get; } = video ?? new VideoHost(new ScreenRecorder(), UserFolders.Videos);

    public string? WorkingDirectory { get; private set; }

    public int getCameraPermission() => camera?.Status ?? Granted;

    public int getMicrophonePermission() => microphone?.Status ?? Granted;

    public int getWritePermission() => Granted;

    /// <summary>The answer comes on a later frame, as a message to the asking object.</summary>
    public void requestCameraPermissions(string objectName, string grantedMethod, string deniedMethod)
    {
        var scene = Engine.Scene;
        if (camera == null)
        {
            scene.PostMessage(objectName, grantedMethod, "");
            return;
        }
        camera.Request(granted => scene.PostMessage(objectName, granted ? grantedMethod : deniedMethod, ""));
    }

    public void requestMicrophonePermissions(string objectName, string grantedMethod, string deniedMethod)
    {
        var scene = Engine.Scene;
        if (microphone == null)
        {
            scene.PostMessage(objectName, grantedMethod, "");
            return;
        }
        microphone.Request(granted => scene.PostMessage(objectName, granted ? grantedMethod : deniedMethod, ""));
    }

    public void requestWritePermissions(string objectName, string grantedMethod, string deniedMethod) =>
        Engine.Scene.PostMessage(objectName, grantedMethod, "");

    /// <summary>The desktop has no settings page for the app's permissions.</summary>
    public void OpenAppSettings() => Log.Info("OpenAppSettings: the desktop has no permission settings to open.");

    public void setWorkingDir(string folderPath) => WorkingDirectory = folderPath;

    /// <summary>The desktop does not ask: recording starts now, and the answer comes on the next frame.</summary>
    public void startRecording(string objectName, string acceptMethod, string deniedMethod) =>
        Engine.Scene.PostMessage(objectName, Video.Start(WorkingDirectory) ? acceptMethod : deniedMethod, "");

    public void stopRecording() => Video.Stop();

    public void generateVideo(string audioFileName, string movieName) => Video.Generate(WorkingDirectory, audioFileName, movieName);

    public bool canRecord() => Video.Available;

    /// <summary>A computer keeps no list of app packages, so no app is ever found installed.</summary>
    public IReadOnlyList<string> getInstalledPackages(int flags) => [];

    /// <summary>Copies the image into the pictures folder under its own name, numbered when that name is taken.</summary>
    public void saveImageToGallery(string path)
    {
        try
        {
            var folder = picturesFolder();
            Directory.CreateDirectory(folder);
            var name = Path.GetFileNameWithoutExtension(path);
            var extension = Path.GetExtension(path);
            var target = Path.Combine(folder, name + extension);
            for (var number = 2; File.Exists(target); number++)
            {
                target = Path.Combine(folder, $"{name} ({number}){extension}");
            }
            File.Copy(path, target);
            Log.Info($"Saved {path} to {target}.");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The image {path} could not be saved to the pictures folder: {exception.Message}");
        }
    }
}
