namespace Zorvalide.Foundation;

/// <summary>What the host says about one permission.</summary>
public enum AuthorizationStatus
{
    NotDetermined = 0,
    Authorized = 1,
    Denied = 2,
}
