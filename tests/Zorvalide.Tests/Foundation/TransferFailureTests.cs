/*
 * Maps the error text left by a failed transfer to the key of the sentence shown to the user. HTTP
 * status lines, timeouts and invalid data have their own keys; the other texts here, the empty one
 * included, count as an unreachable network.
 */
using Zorvalide.Foundation;

namespace Zorvalide.Tests.Foundation;

public sealed class TransferFailureTests
{
    [Theory]
    [InlineData("HTTP/1.1 404 Not Found", "server_http_error")]
    [InlineData("HTTP/2 503 Service Unavailable", "server_http_error")]
    [InlineData("A connection could not be established within the configured ConnectTimeout.", "network_timeout_error")]
    [InlineData("The operation has timed out.", "network_timeout_error")]
    [InlineData("Connection refused (127.0.0.1:9)", "network_unreachable_error")]
    [InlineData("The response ended prematurely. (ResponseEnded)", "network_unreachable_error")]
    [InlineData("Name or service not known (catalogue.invalid:80)", "network_unreachable_error")]
    [InlineData("", "network_unreachable_error")]
    [InlineData("Invalid data from requestZorvalide.Platform.Json.JsonDataException: Missing field", "invalid_data_error")]
    public void EachKindOfFailureHasItsSentence(string transportText, string key)
    {
        Assert.Equal(key, TransferFailure.KeyFor(transportText));
    }
}
