using Zorvalide.Platform.Host;

namespace Zorvalide.Platform.Headless;

/// <summary>
/// A host whose answers a test gives: permission states are set directly, and questions that need the user
/// wait in <see cref="PendingRequests"/> until <see cref="Answer"/> posts the chosen method to the asking object.
/// A permission of 0 (or any value but 1 and 2) is not asked yet; the user's answer sets it to 1 or 2.
/// </summary>
public sealed class ScriptedHostActivity : IHostActivity
{
    private readonly List<HostRequest> pending = [];
    private readonly List<string> calls = [];

    public int CameraPermission { get; set; }

    /// <summary>When set, the user answers every camera question so, without the test's <see cref="Answer"/>; the answer still arrives on the next frame.</summary>
    public bool? CameraRequestAnswer { get; set; }

    public int MicrophonePermission { get; set; }

    public int WritePermission { get; set; }

    public bool RecordingAllowed { get; set; } = true;

    public IReadOnlyList<HostRequest> PendingRequests => pending;

    /// <summary>Every call the app made, as "method(argument, ...)".</summary>
    public IReadOnlyList<string> Calls => calls;

    public List<string> GalleryPaths { get; } = [];

    /// <summary>The package ids the device's package manager lists.</summary>
    public List<string> InstalledPackages { get; } = [];

    public string? WorkingDirectory { get; private set; }

    /// <summary>Answers the oldest pending question; the answer arrives at the start of the next frame.</summary>
    public void Answer(bool accept)
    {
        if (pending.Count == 0)
        {
            throw new InvalidOperationException("No question is waiting for an answer.");
        }
        var request = pending[0];
        pending.RemoveAt(0);
        Answer(request, accept);
    }

    public int getCameraPermission() => Record(CameraPermission, nameof(getCameraPermission));

    public int getMicrophonePermission() => Record(MicrophonePermission, nameof(getMicrophonePermission));

    public int getWritePermission() => Record(WritePermission, nameof(getWritePermission));

    public void requestCameraPermissions(string objectName, string grantedMethod, string deniedMethod) =>
        Ask("camera", nameof(requestCameraPermissions), objectName, grantedMethod, deniedMethod);

    public void requestMicrophonePermissions(string objectName, string grantedMethod, string deniedMethod) =>
        Ask("microphone", nameof(requestMicrophonePermissions), objectName, grantedMethod, deniedMethod);

    public void requestWritePermissions(string objectName, string grantedMethod, string deniedMethod) =>
        Ask("write", nameof(requestWritePermissions), objectName, grantedMethod, deniedMethod);

    public void OpenAppSettings() => calls.Add(nameof(OpenAppSettings) + "()");

    public void setWorkingDir(string folderPath)
    {
        WorkingDirectory = folderPath;
        calls.Add($"{nameof(setWorkingDir)}({folderPath})");
    }

    public void startRecording(string objectName, string acceptMethod, string deniedMethod) =>
        Ask("recording", nameof(startRecording), objectName, acceptMethod, deniedMethod);

    public void stopRecording() => calls.Add(nameof(stopRecording) + "()");

    public void generateVideo(string audioFileName, string movieName) =>
        calls.Add($"{nameof(generateVideo)}({audioFileName}, {movieName})");

    public bool canRecord() => Record(RecordingAllowed, nameof(canRecord));

    public void saveImageToGallery(string path)
    {
        GalleryPaths.Add(path);
        calls.Add($"{nameof(saveImageToGallery)}({path})");
    }

    public IReadOnlyList<string> getInstalledPackages(int flags)
    {
        calls.Add($"{nameof(getInstalledPackages)}({flags})");
        return InstalledPackages;
    }

    private void Answer(HostRequest request, bool accept)
    {
        var status = accept ? 1 : 2;
        switch (request.Kind)
        {
            case "camera":
                CameraPermission = status;
                break;
            case "microphone":
                MicrophonePermission = status;
                break;
            case "write":
                WritePermission = status;
                break;
        }
        Engine.Scene.PostMessage(request.ObjectName, accept ? request.AcceptMethod : request.DeniedMethod, "");
    }

    private T Record<T>(T answer, string method)
    {
        calls.Add(method + "()");
        return answer;
    }

    private void Ask(string kind, string method, string objectName, string acceptMethod, string deniedMethod)
    {
        calls.Add($"{method}({objectName}, {acceptMethod}, {deniedMethod})");
        var request = new HostRequest(kind, objectName, acceptMethod, deniedMethod);
        if (kind == "camera" && CameraRequestAnswer is { } accept)
        {
            Answer(request, accept);
            return;
        }
        pending.Add(request);
    }
}
