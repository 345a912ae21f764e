/*
 * Blocks the calling thread until a condition holds, and throws after 60 seconds so that a request
 * that never ends fails its test instead of hanging it.
 */
using Zorvalide.Platform.Http;

namespace Zorvalide.Platform.Tests.Http;

/// <summary>Polls a request the way the main loop does, frame after frame.</summary>
public static class RequestPolling
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    public static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Never happened: " + what);
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Returns the same request, so a caller can send, wait and take ownership in one using
    /// declaration.
    /// </summary>
    public static WebRequest SendAndWait(this WebRequest request)
    {
        request.Send();
        WaitUntil(() => request.IsDone, "the request ends");
        return request;
    }
}
