using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;
using Zorvalide.Server.Catalogue;

namespace Zorvalide.Server;

/// <summary>
/// Where a request runs. A GET of the app-data document whose file is the one last read is answered here at
/// once, before routing, from memory (one stat call, no lock). With inline scheduling
/// (<see cref="SocketTransportOptions.UnsafePreferInlineScheduling"/>) that is on the thread that read the
/// request, which with the runtime's inline socket completions (<see cref="InlineCompletions"/>) is one that waits on
/// the sockets; so every other request, and the document when its file must be read again, then moves to the
/// thread pool first, and so does each read of its body that had to wait, before anything that may block (files,
/// the SQLite store, locks held across them) runs.
/// </summary>
internal sealed class RequestDispatch(RequestDelegate next, CatalogueDocument document, IOptions<SocketTransportOptions> sockets)
{
    /// <summary>The runtime's variable that runs socket completions on the threads that wait on the sockets ("1").</summary>
    public const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    private readonly bool onSocketThreads = sockets.Value.UnsafePreferInlineScheduling && Environment.GetEnvironmentVariable(InlineCompletions) == "1";

    public Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        if (HttpMethods.IsGet(request.Method)
            && request.Path.Equals(DocumentEndpoint.RequestPath, StringComparison.OrdinalIgnoreCase)
            && document.TryCurrentWithoutReading(out var snapshot))
        {
            return DocumentEndpoint.Answer(context, snapshot);
        }
        return onSocketThreads ? OnThreadPoolAsync(context) : next(context);
    }

    private async Task OnThreadPoolAsync(HttpContext context)
    {
        await Task.Yield();
        context.Request.Body = new ThreadPoolReadStream(context.Request.Body);
        await next(context);
    }
}
