/*
 * Exercises the desktop's host activity: saving pictures, permissions, screen recording and the
 * user's media folders. Permission answers are sent to a named scene object by method name, and
 * they arrive only when the headless host steps a frame. The Answers component records them, so
 * each test checks for silence before the step and for the right name after it. Files go to a
 * temporary folder that is deleted when the test ends.
 */
using Zorvalide.Desktop.Audio;
using Zorvalide.Desktop.Camera;
using Zorvalide.Desktop.Host;
using Zorvalide.Desktop.Video;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Desktop.Tests.Host;

/// <summary>
/// The recording test needs a shell script and Unix file modes. The attribute only informs the
/// platform analyzer; it does not skip the tests at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DesktopHostActivityTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorvalide-host-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Saving_to_the_gallery_copies_the_image_without_replacing_one_already_there()
    {
        var pictures = Path.Combine(folder, "Pictures");
        var host = new DesktopHostActivity(() => pictures);
        var image = Path.Combine(folder, "colouring.png");
        File.WriteAllBytes(image, [1, 2, 3]);

        host.saveImageToGallery(image);
        // The source changes between the two saves, so the contents show which save made which
        // file: the first copy keeps 1, 2, 3 and the second gets a numbered name.
        File.WriteAllBytes(image, [4, 5]);
        host.saveImageToGallery(image);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(pictures, "colouring.png")));
        Assert.Equal([4, 5], File.ReadAllBytes(Path.Combine(pictures, "colouring (2).png")));
        Assert.True(File.Exists(image));
    }

    [Fact]
    public void Permissions_are_granted_and_a_request_is_answered_on_the_next_frame()
    {
        var hostRun = new HeadlessHost();
        var answers = hostRun.Scene.CreateObject("PhotoCanvas").AddComponent<Answers>();
        // A finder that returns null stands for a machine without ffmpeg, which makes canRecord
        // false and startRecording answer Denied.
        using var withoutFfmpeg = new VideoHost(new ScreenRecorder(() => null, new Zorvalide.Desktop.Tests.Video.PaintedFrames(), TimeProvider.System), () => folder);
        var host = new DesktopHostActivity(() => folder, video: withoutFfmpeg);

        Assert.Equal(1, host.getCameraPermission());
        Assert.Equal(1, host.getMicrophonePermission());
        Assert.Equal(1, host.getWritePermission());
        host.requestCameraPermissions("PhotoCanvas", "Granted", "Denied");
        host.startRecording("PhotoCanvas", "Granted", "Denied");
        // Nothing may arrive inside the request itself, since callers expect their answer on a
        // later frame. One step then delivers both answers in the order of the requests.
        Assert.Empty(answers.Received);
        hostRun.Step();

        Assert.Equal(["Granted", "Denied"], answers.Received);
        Assert.False(host.canRecord());
    }

    [Fact]
    public void With_ffmpeg_screen_recording_starts_at_once_and_is_granted_on_the_next_frame()
    {
        var hostRun = new HeadlessHost();
        var answers = hostRun.Scene.CreateObject("AnimationPlayer").AddComponent<Answers>();
        var ffmpeg = Path.Combine(folder, "bin", "ffmpeg");
        Directory.CreateDirectory(Path.GetDirectoryName(ffmpeg)!);
        File.WriteAllText(ffmpeg, "#!/bin/sh\ncat > /dev/null\n");
        // Without the execute bit the script could not be started as a program.
        File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var video = new VideoHost(new ScreenRecorder(() => Ffmpeg.Find(Path.GetDirectoryName(ffmpeg)), new Zorvalide.Desktop.Tests.Video.PaintedFrames(), TimeProvider.System), () => folder);
        var host = new DesktopHostActivity(() => folder, video: video);

        Assert.True(host.canRecord());
        host.setWorkingDir(folder + "/record/");
        host.startRecording("AnimationPlayer", "Granted", "Denied");
        // Recording is already running here, although the scene object hears of it only after the
        // step.
        Assert.True(video.Recorder.IsRecording);
        Assert.Empty(answers.Received);
        hostRun.Step();

        Assert.Equal(["Granted"], answers.Received);
        host.stopRecording();
        Assert.False(video.Recorder.IsRecording);
    }

    [Fact]
    public void Videos_folder_comes_from_the_user_dirs_settings_and_is_Videos_without_them()
    {
        var config = Path.Combine(folder, "config");
        Directory.CreateDirectory(config);
        var previous = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when an assertion fails.
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        try
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // The settings folder is still empty at this point, which gives the fallback. Once the
            // file exists, the next call picks it up, so the answer is not cached, and $HOME is
            // expanded.
            Assert.Equal(home + "/Videos", UserFolders.Videos());
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_VIDEOS_DIR=\"$HOME/Filme\"\n");
            Assert.Equal(home + "/Filme", UserFolders.Videos());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", previous);
        }
    }

    /// <summary>
    /// Both devices follow the same rules, so one body serves them: the delegates below pick the
    /// camera or the microphone methods. Status is 0 before an answer, 1 when granted and 2 when
    /// denied.
    /// </summary>
    [Theory]
    [InlineData("camera", true, "Granted")]
    [InlineData("camera", false, "Denied")]
    [InlineData("microphone", true, "Granted")]
    [InlineData("microphone", false, "Denied")]
    public void Camera_and_microphone_access_are_the_systems_and_their_answer_comes_on_a_later_frame(string device, bool granted, string method)
    {
        var hostRun = new HeadlessHost();
        var answers = hostRun.Scene.CreateObject("PhotoCanvas").AddComponent<Answers>();
        var system = new AskingSystem();
        var host = device == "camera" ? new DesktopHostActivity(() => folder, system) : new DesktopHostActivity(() => folder, microphone: system);
        Func<int> status = device == "camera" ? host.getCameraPermission : host.getMicrophonePermission;
        Action<string, string, string> request = device == "camera" ? host.requestCameraPermissions : host.requestMicrophonePermissions;

        Assert.Equal(0, status());
        // The other device was given no access object, and then its permission counts as granted.
        Assert.Equal(1, device == "camera" ? host.getMicrophonePermission() : host.getCameraPermission());
        request("PhotoCanvas", "Granted", "Denied");
        hostRun.Step();
        // A frame passes with the question still open, and no answer may be invented for it.
        Assert.Empty(answers.Received);
        // The system answers on a thread of its own, as SDL does.
        var thread = new Thread(() => system.Answer(granted));
        thread.Start();
        // Joining first ensures the answer has been given before the step. The callback runs on
        // that other thread, but the scene object is called only during the step.
        thread.Join();
        hostRun.Step();

        Assert.Equal([method], answers.Received);
        Assert.Equal(granted ? 1 : 2, status());
    }

    [Fact]
    public void Pictures_folder_comes_from_the_user_dirs_settings()
    {
        var config = Path.Combine(folder, "config");
        Directory.CreateDirectory(config);
        // The comment line at the top of the file checks that the reader passes over lines that
        // are not settings.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        var previous = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        try
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(home + "/Bilder", UserFolders.Pictures());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", previous);
        }
    }

    /// <summary>A camera system that asks its user, as macOS does.</summary>
    private sealed class AskingSystem : ICameraAccess, IMicrophoneAccess
    {
        /// <summary>
        /// Holds the latest callback only; Answer needs a Request before it, or there is nothing to
        /// call.
        /// </summary>
        private Action<bool>? waiting;

        public int Status { get; private set; }

        public void Request(Action<bool> answered) => waiting = answered;

        public void Answer(bool granted)
        {
            // The status is set before the callback runs, so code that reads it from the callback
            // sees the new value.
            Status = granted ? 1 : 2;
            waiting!(granted);
        }
    }

    /// <summary>
    /// The method names must match the strings "Granted" and "Denied" passed in the requests,
    /// because that is how the answers find them.
    /// </summary>
    private sealed class Answers : Component
    {
        public List<string> Received { get; } = [];

        public void Granted(string argument) => Received.Add(nameof(Granted));

        public void Denied(string argument) => Received.Add(nameof(Denied));
    }
}
