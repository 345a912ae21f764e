/*
 * Reads permission states from the current host activity and forwards permission requests to it.
 * The three status getters pass a host method name to one reflective lookup, whose integer result
 * the base class turns into a status. Requests return nothing, so a caller learns the new state by
 * querying again.
 */
using System.Reflection;
using Zorvalide.Platform;
using Zorvalide.Platform.Host;

namespace Zorvalide.Foundation;

/// <summary>Permission queries and requests of the host activity, by the host's method names.</summary>
public sealed class Authorization : AuthorizationBase
{
    private Authorization()
    {
    }

    public static IHostActivity getCurrentActivity() => Engine.Host;

    /// <summary>Runs the host's query named <paramref name="authorizationName"/> (one of its permission getters).</summary>
    /// <exception cref="ArgumentException">The host has no permission query of that name.</exception>
    public static AuthorizationStatus getAuthorizationSatus(string authorizationName)
    {
        // The empty type list selects only a parameterless overload; the match is case-sensitive.
        var query = typeof(IHostActivity).GetMethod(authorizationName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        // The return type must be exactly int, because the result is unboxed as int below; an enum
        // or void method is rejected here.
        if (query == null || query.ReturnType != typeof(int))
        {
            throw new ArgumentException("The host has no permission query named \"" + authorizationName + "\".", nameof(authorizationName));
        }
        // An exception thrown inside the host's query surfaces wrapped in a
        // TargetInvocationException.
        return authorizationStatusFromInt((int)query.Invoke(getCurrentActivity(), null)!);
    }

    /// <summary>
    /// Using nameof keeps the looked-up string in step when the interface method is renamed.
    /// </summary>
    public static AuthorizationStatus getCameraAuthorizationStatus() => getAuthorizationSatus(nameof(IHostActivity.getCameraPermission));

    public static AuthorizationStatus getMicrophoneAuthorizationStatus() => getAuthorizationSatus(nameof(IHostActivity.getMicrophonePermission));

    public static AuthorizationStatus getWriteAuthorizationStatus() => getAuthorizationSatus(nameof(IHostActivity.getWritePermission));

    /// <summary>
    /// The three strings reach the host unchanged and in this order.
    /// </summary>
    public static void requestCameraAuthorization(string gameObject, string authorized, string denied) =>
        getCurrentActivity().requestCameraPermissions(gameObject, authorized, denied);

    public static void requestMicrophoneAuthorization(string gameObject, string authorized, string denied) =>
        getCurrentActivity().requestMicrophonePermissions(gameObject, authorized, denied);

    public static void requestWriteAuthorization(string gameObject, string authorized, string denied) =>
        getCurrentActivity().requestWritePermissions(gameObject, authorized, denied);

    public static void openSettings() => getCurrentActivity().OpenAppSettings();
}
