namespace Zorvalide.Foundation;

/// <summary>The host's permission answers as statuses.</summary>
public abstract class AuthorizationBase
{
    protected AuthorizationBase()
    {
    }

    /// <summary>1 is granted, 2 denied; every other value means the user was not asked yet.</summary>
    public static AuthorizationStatus authorizationStatusFromInt(int status) => status switch
    {
        1 => AuthorizationStatus.Authorized,
        2 => AuthorizationStatus.Denied,
        _ => AuthorizationStatus.NotDetermined,
    };
}
