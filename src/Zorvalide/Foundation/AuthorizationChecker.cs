using Zorvalide.Platform.Scene;

namespace Zorvalide.Foundation;

/// <summary>
/// The check before a screen uses the camera, the microphone or shared storage: granted runs the action at once,
/// denied runs the denied action at once, and otherwise the host asks the user and later sends one of the two
/// method names to <c>gameObject</c>.
/// </summary>
public static class AuthorizationChecker
{
    public static void checkPhotoAccess(SceneObject gameObject, string callbackAuthorise, Action actionAuthorise, string callbackDenied, Action actionDenied) =>
        Check(Authorization.getCameraAuthorizationStatus(), Authorization.requestCameraAuthorization, gameObject, callbackAuthorise, actionAuthorise, callbackDenied, actionDenied);

    public static void checkMicrophoneAccess(SceneObject gameObject, string callbackAuthorise, Action actionAuthorise, string callbackDenied, Action actionDenied) =>
        Check(Authorization.getMicrophoneAuthorizationStatus(), Authorization.requestMicrophoneAuthorization, gameObject, callbackAuthorise, actionAuthorise, callbackDenied, actionDenied);

    public static void checkWriteAccess(SceneObject gameObject, string callbackAuthorise, Action actionAuthorise, string callbackDenied, Action actionDenied) =>
        Check(Authorization.getWriteAuthorizationStatus(), Authorization.requestWriteAuthorization, gameObject, callbackAuthorise, actionAuthorise, callbackDenied, actionDenied);

    private static void Check(AuthorizationStatus status, Action<string, string, string> request, SceneObject gameObject,
        string callbackAuthorise, Action actionAuthorise, string callbackDenied, Action actionDenied)
    {
        switch (status)
        {
            case AuthorizationStatus.Authorized:
                actionAuthorise();
                break;
            case AuthorizationStatus.Denied:
                actionDenied();
                break;
            default:
                request(gameObject.Name, callbackAuthorise, callbackDenied);
                break;
        }
    }
}
