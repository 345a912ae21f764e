using Zorvalide.Platform;

namespace Zorvalide.Foundation;

/// <summary>What the device tells about the other apps installed on it.</summary>
public static class MyAndroidTools
{
    /// <summary>Whether an app with exactly this package id (letter case included) is installed; false without a host.</summary>
    public static bool CheckPackageAppIsPresent(string package)
    {
        if (Engine.Services.Host is not { } host)
        {
            return false;
        }
        var installed = host.getInstalledPackages(0);
        for (var i = 0; i < installed.Count; i++)
        {
            if (string.Equals(installed[i], package, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
