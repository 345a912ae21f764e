using System.Net;

namespace Zorvalide.Server;

/// <summary>What the request log keeps of one answered request.</summary>
internal readonly record struct RequestLogEntry(DateTime Time, string Method, string Path, int StatusCode, double ElapsedMs, IPAddress? Client, string Connection);
