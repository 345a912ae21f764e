/*
 * Tests how a permission check ends for the camera, the microphone and writing: at once through a
 * callback, or later through a message from the host. SetStatus scripts the host's answer, Check
 * calls the matching checker, and Asker records what ran. Callbacks and messages record different
 * words, so the list shows which path was taken. When the host has to ask, Answer only queues the
 * reply and the next Step delivers it.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Foundation;

/// <summary>The check flow before the camera, the microphone or storage is used, against the scripted host.</summary>
public sealed class AuthorizationTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly Asker asker;

    /// <summary>
    /// Field initialisers run before this body, so the test app exists by the time the engine's
    /// scene is used. xUnit creates a new instance for each case, so each starts with an empty
    /// record.
    /// </summary>
    public AuthorizationTests() => asker = Engine.Scene.CreateObject("Asker").AddComponent<Asker>();

    public void Dispose() => app.Dispose();

    public enum Permission
    {
        Camera,
        Microphone,
        Write,
    }

    [Theory]
    [InlineData(1, AuthorizationStatus.Authorized)]
    [InlineData(2, AuthorizationStatus.Denied)]
    [InlineData(0, AuthorizationStatus.NotDetermined)]
    [InlineData(3, AuthorizationStatus.NotDetermined)]
    [InlineData(-1, AuthorizationStatus.NotDetermined)]
    [InlineData(int.MaxValue, AuthorizationStatus.NotDetermined)]
    public void OnlyOneAndTwoAreAnswers(int status, AuthorizationStatus expected) =>
        Assert.Equal(expected, AuthorizationBase.authorizationStatusFromInt(status));

    [Theory]
    [InlineData(Permission.Camera)]
    [InlineData(Permission.Microphone)]
    [InlineData(Permission.Write)]
    public void AGrantedPermissionRunsTheGrantedActionInsideTheCall(Permission permission)
    {
        SetStatus(permission, 1);

        Check(permission);

        Assert.Equal(["granted"], asker.Ran);
        Assert.Empty(app.Host.PendingRequests);
        // A step would deliver a waiting message, so the unchanged list afterwards shows that the
        // action ran once and nothing was left to follow.
        app.HeadlessHost.Step();
        Assert.Equal(["granted"], asker.Ran);
    }

    [Theory]
    [InlineData(Permission.Camera)]
    [InlineData(Permission.Microphone)]
    [InlineData(Permission.Write)]
    public void ARefusedPermissionRunsTheDeniedActionAndNeverAsks(Permission permission)
    {
        SetStatus(permission, 2);

        Check(permission);

        Assert.Equal(["denied"], asker.Ran);
        Assert.Empty(app.Host.PendingRequests);
    }

    /// <summary>
    /// The three cases also spread over different undetermined values, 0, 3 and -1, and over both
    /// answers.
    /// </summary>
    [Theory]
    [InlineData(Permission.Camera, 0, true, "requestCameraPermissions")]
    [InlineData(Permission.Microphone, 3, false, "requestMicrophonePermissions")]
    [InlineData(Permission.Write, -1, true, "requestWritePermissions")]
    public void APermissionNotAskedYetWaitsForTheHostsMessage(Permission permission, int status, bool accept, string request)
    {
        SetStatus(permission, status);

        Check(permission);

        Assert.Empty(asker.Ran);
        // The request carries the object's name and both method names, which is all the host has
        // for sending its answer back.
        Assert.Contains(request + "(Asker, GrantedMessage, DeniedMessage)", app.Host.Calls);
        app.Host.Answer(accept);
        // Still empty after the answer, which pins down that delivery waits for the step.
        Assert.Empty(asker.Ran);
        app.HeadlessHost.Step();
        Assert.Equal([accept ? "granted message" : "denied message"], asker.Ran);
    }

    [Fact]
    public void SettingsAreTheHostsOwnPage()
    {
        Authorization.openSettings();

        // Compares the whole list of calls, so opening the settings must reach the host exactly
        // once and call nothing else before it.
        Assert.Equal(["OpenAppSettings()"], app.Host.Calls);
        Assert.Same(app.Host, Authorization.getCurrentActivity());
        // The name belongs to a real host method, but not to one that reports a permission, and is
        // refused.
        Assert.Throws<ArgumentException>(() => Authorization.getAuthorizationSatus("OpenAppSettings"));
    }

    private void SetStatus(Permission permission, int status)
    {
        var host = app.Host;
        switch (permission)
        {
            case Permission.Camera:
                host.CameraPermission = status;
                break;
            case Permission.Microphone:
                host.MicrophonePermission = status;
                break;
            default:
                host.WritePermission = status;
                break;
        }
    }

    private void Check(Permission permission)
    {
        var name = asker.SceneObject;
        // These record other words than Asker's message methods do, which lets a test tell an
        // immediate callback from a delivered message.
        void Granted() => asker.Ran.Add("granted");
        void Denied() => asker.Ran.Add("denied");
        switch (permission)
        {
            case Permission.Camera:
                AuthorizationChecker.checkPhotoAccess(name, nameof(Asker.GrantedMessage), Granted, nameof(Asker.DeniedMessage), Denied);
                break;
            case Permission.Microphone:
                AuthorizationChecker.checkMicrophoneAccess(name, nameof(Asker.GrantedMessage), Granted, nameof(Asker.DeniedMessage), Denied);
                break;
            default:
                AuthorizationChecker.checkWriteAccess(name, nameof(Asker.GrantedMessage), Granted, nameof(Asker.DeniedMessage), Denied);
                break;
        }
    }

    /// <summary>A scene object that asks, and the two methods the host may send it.</summary>
    public sealed class Asker : Component
    {
        /// <summary>
        /// Keeps the order and repeats of what ran, so an action that runs twice fails the
        /// comparisons.
        /// </summary>
        public List<string> Ran { get; } = [];

        /// <summary>
        /// The host finds this method by its name, passed with nameof in Check, so a rename carries
        /// over; the message text itself is ignored.
        /// </summary>
        public void GrantedMessage(string message) => Ran.Add("granted message");

        public void DeniedMessage(string message) => Ran.Add("denied message");
    }
}
