namespace Zorvalide.Platform.Host;

/// <summary>
/// The app's host: permissions, its settings page, screen capture with video assembly and the photo gallery.
/// Every call returns at once; an answer that needs the user arrives later as a message to the named scene object.
/// Method names are the host's own.
/// </summary>
public interface IHostActivity
{
    /// <summary>1 granted, 2 denied, any other value not asked yet.</summary>
    int getCameraPermission();

    int getMicrophonePermission();

    int getWritePermission();

    void requestCameraPermissions(string objectName, string grantedMethod, string deniedMethod);

    void requestMicrophonePermissions(string objectName, string grantedMethod, string deniedMethod);

    void requestWritePermissions(string objectName, string grantedMethod, string deniedMethod);

    void OpenAppSettings();

    void setWorkingDir(string folderPath);

    void startRecording(string objectName, string acceptMethod, string deniedMethod);

    void stopRecording();

    void generateVideo(string audioFileName, string movieName);

    bool canRecord();

    void saveImageToGallery(string path);

    /// <summary>The package ids of the apps installed on the device, as its package manager lists them with
    /// <paramref name="flags"/>; a computer has no such list.</summary>
    IReadOnlyList<string> getInstalledPackages(int flags);
}
