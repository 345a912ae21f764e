using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Zorvalide.Server.Catalogue;

/// <summary>
/// GET of the app-data document, answered from memory: the coding the client accepts best (Brotli, gzip or
/// none), 304 when its tag matches If-None-Match (or, without one, when the document is not newer than
/// If-Modified-Since). The only file access is the document's stat; an answer allocates nothing here.
/// </summary>
internal sealed class DocumentEndpoint(CatalogueDocument document)
{
    private static readonly StringValues Json = new("application/json");
    private static readonly StringValues VaryCoding = new(HeaderNames.AcceptEncoding);

    /// <summary>The path the document is served at.</summary>
    public const string RequestPath = "/api/app_data_v3.json";

    public Task Answer(HttpContext context) => Answer(context, document.Current());

    /// <summary>Answers with <paramref name="snapshot"/>, the document as it is now (null: there is none to serve).</summary>
    public static Task Answer(HttpContext context, DocumentSnapshot? snapshot)
    {
        var response = context.Response;
        if (snapshot == null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        var request = context.Request.Headers;
        var chosen = Choose(snapshot, request.AcceptEncoding);
        var headers = response.Headers;
        headers.ETag = chosen.TagHeader;
        headers.LastModified = snapshot.LastModified;
        headers.Vary = VaryCoding;
        if (NotModified(request, chosen.Tag, snapshot.Written))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }
        headers.ContentType = Json;
        if (chosen.Coding.Count > 0)
        {
            headers.ContentEncoding = chosen.Coding;
        }
        response.ContentLength = chosen.Bytes.Length;
        return WriteWholeAsync(response, chosen.Bytes);
    }

    /// <summary>
    /// Sends the bytes as one block of the connection's buffer. Before the head is written, the server keeps
    /// what the body is given apart and copies it in afterwards in 4 KB pieces, each a block to rent, return
    /// and hand to the socket; with the head written first, the body's memory is one block of its size.
    /// </summary>
    private static async Task WriteWholeAsync(HttpResponse response, byte[] bytes)
    {
        await response.StartAsync();
        var body = response.BodyWriter;
        bytes.CopyTo(body.GetMemory(bytes.Length));
        body.Advance(bytes.Length);
        await body.FlushAsync();
    }

    /// <summary>Brotli when the client accepts it at least as well as gzip, then gzip, else the bytes as they are.</summary>
    internal static Representation Choose(DocumentSnapshot snapshot, StringValues acceptEncoding)
    {
        var brotli = snapshot.Brotli;
        var gzip = snapshot.Gzip;
        if (acceptEncoding.Count == 0 || (brotli == null && gzip == null))
        {
            return snapshot.Identity;
        }
        var brotliWeight = brotli == null ? 0 : Weight(acceptEncoding, "br");
        var gzipWeight = gzip == null ? 0 : Weight(acceptEncoding, "gzip");
        if (brotliWeight > 0 && brotliWeight >= gzipWeight)
        {
            return brotli!;
        }
        return gzipWeight > 0 ? gzip! : snapshot.Identity;
    }

    /// <summary>The quality Accept-Encoding gives <paramref name="coding"/>: its own entry's, else "*"'s, else 0.</summary>
    private static double Weight(StringValues acceptEncoding, string coding)
    {
        double? named = null;
        double? any = null;
        foreach (var value in acceptEncoding)
        {
            var rest = value.AsSpan();
            while (rest.Length > 0)
            {
                var comma = rest.IndexOf(',');
                var entry = (comma < 0 ? rest : rest[..comma]).Trim();
                rest = comma < 0 ? [] : rest[(comma + 1)..];
                var semicolon = entry.IndexOf(';');
                var name = (semicolon < 0 ? entry : entry[..semicolon]).TrimEnd();
                var quality = semicolon < 0 ? 1 : Quality(entry[(semicolon + 1)..]);
                if (name.Equals(coding, StringComparison.OrdinalIgnoreCase))
                {
                    named = quality;
                }
                else if (name is "*")
                {
                    any = quality;
                }
            }
        }
        return named ?? any ?? 0;
    }

    /// <summary>The "q" parameter's value (1 when there is none; 0 when it cannot be read).</summary>
    private static double Quality(ReadOnlySpan<char> parameters)
    {
        foreach (var range in parameters.Split(';'))
        {
            var parameter = parameters[range].Trim();
            if (parameter.Length >= 2 && (parameter[0] is 'q' or 'Q') && parameter[1] == '=')
            {
                return double.TryParse(parameter[2..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var quality) ? quality : 0;
            }
        }
        return 1;
    }

    private static bool NotModified(IHeaderDictionary request, string tag, DateTimeOffset written)
    {
        var ifNoneMatch = request.IfNoneMatch;
        if (ifNoneMatch.Count > 0)
        {
            return Matches(ifNoneMatch, tag);
        }
        return request.IfModifiedSince is { Count: 1 } since
            && HeaderUtilities.TryParseDate(since[0], out var date)
            && written.ToUnixTimeSeconds() <= date.ToUnixTimeSeconds();
    }

    /// <summary>Whether If-None-Match names the tag, compared weakly (W/"x" matches "x"), or is "*".</summary>
    private static bool Matches(StringValues ifNoneMatch, string tag)
    {
        foreach (var value in ifNoneMatch)
        {
            foreach (var range in value.AsSpan().Split(','))
            {
                var entry = value.AsSpan()[range].Trim();
                if (entry.StartsWith("W/", StringComparison.Ordinal))
                {
                    entry = entry[2..];
                }
                if (entry is "*" || entry.SequenceEqual(tag))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
