using System.Buffers;

namespace Zorvalide.Platform.Http;

/// <summary>Joins a server's base URL with a location taken from outside (a catalogue's cover or logo path).</summary>
public static class WebAddress
{
    private static readonly SearchValues<char> Refused = SearchValues.Create("\\ ");

    /// <summary>
    /// <paramref name="baseUrl"/> followed by <paramref name="location"/>, or none when the location is not a path
    /// on that server: it must start with one "/" and hold no backslash, blank or control character, so that no
    /// scheme, authority ("//host", "@host") or user part can move the request elsewhere.
    /// </summary>
    public static string? OnServer(string baseUrl, string location)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentNullException.ThrowIfNull(location);
        if (!location.StartsWith('/') || location.StartsWith("//", StringComparison.Ordinal)
            || location.AsSpan().IndexOfAny(Refused) >= 0 || location.Any(char.IsControl))
        {
            return null;
        }
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }
        var joined = baseUrl.TrimEnd('/') + location;
        return Uri.TryCreate(joined, UriKind.Absolute, out var address)
            && address.Scheme == server.Scheme && address.IdnHost == server.IdnHost && address.Port == server.Port
            && address.UserInfo == server.UserInfo
            ? joined
            : null;
    }
}
