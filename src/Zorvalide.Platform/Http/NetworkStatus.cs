using System.Net;
using System.Net.NetworkInformation;

namespace Zorvalide.Platform.Http;

/// <summary>Whether the device has a network to reach servers with.</summary>
public static class NetworkStatus
{
    /// <summary>Reachable when any interface other than the loopback one is up.</summary>
    public static NetworkReachability Current
    {
        get
        {
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(IsExternalAndUp)
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                // When the system cannot tell, let the requests try and report their own errors.
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
    }

    /// <summary>The reachability of one server: a server on this machine is always reachable.</summary>
    public static NetworkReachability For(string serverUrl) =>
        Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) && (uri.IsLoopback || IsLoopbackAddress(uri.Host))
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : Current;

    private static bool IsExternalAndUp(NetworkInterface networkInterface) =>
        networkInterface.OperationalStatus == OperationalStatus.Up
        && networkInterface.NetworkInterfaceType != NetworkInterfaceType.Loopback;

    private static bool IsLoopbackAddress(string host) =>
        IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
}
