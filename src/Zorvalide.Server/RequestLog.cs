using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zorvalide.Server;

/// <summary>
/// One structured log entry per request: method, path, status, duration, the client's address and the
/// connection. Logged when the category's level lets information through; the request only hands its
/// facts to the <see cref="RequestLogWriter"/>, which formats and writes them apart from it.
/// </summary>
internal sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> logger, RequestLogWriter writer)
{
    public Task InvokeAsync(HttpContext context) => logger.IsEnabled(LogLevel.Information) ? LoggedAsync(context) : next(context);

    private async Task LoggedAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            writer.Add(new RequestLogEntry(DateTime.UtcNow, context.Request.Method, context.Request.Path.Value ?? "", context.Response.StatusCode,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds, context.Connection.RemoteIpAddress, context.Connection.Id));
        }
    }
}
