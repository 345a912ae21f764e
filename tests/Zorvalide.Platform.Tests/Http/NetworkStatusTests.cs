/*
 * Checks that NetworkStatus.For treats loopback servers as reachable and otherwise agrees with the
 * device's current status.
 */
using Zorvalide.Platform.Http;

namespace Zorvalide.Platform.Tests.Http;

public sealed class NetworkStatusTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080")]
    [InlineData("http://127.8.9.10/api")]
    [InlineData("http://localhost:8080/")]
    [InlineData("http://[::1]:5080")]
    public void ServerOnThisMachineIsAlwaysReachable(string serverUrl) =>
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, NetworkStatus.For(serverUrl));

    /// <summary>
    /// The expected value is read from the running machine, so the test does not depend on its
    /// having a network.
    /// </summary>
    [Theory]
    [InlineData("https://catalogue.example")]
    [InlineData("not an address")]
    public void OtherServersFollowTheDevicesInterfaces(string serverUrl) =>
        Assert.Equal(NetworkStatus.Current, NetworkStatus.For(serverUrl));
}
