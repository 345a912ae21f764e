using System.Text;

namespace Zorvalide.Foundation;

public static partial class Tools
{
    /// <summary>Characters of the URI syntax (RFC 3986) left as they are: the unreserved and the reserved ones.</summary>
    private const string UriCharacters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~:/?#[]@!$&'()*+,;=";

    /// <summary>
    /// <paramref name="text"/> with every character outside the URI unreserved and reserved sets percent-encoded as
    /// UTF-8 ("%" itself and line feeds included); reserved characters such as "&amp;" stay as they are.
    /// </summary>
    public static string EscapeUriString(string text)
    {
        var escaped = new StringBuilder(text.Length);
        Span<byte> bytes = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.IsAscii && UriCharacters.Contains((char)rune.Value, StringComparison.Ordinal))
            {
                escaped.Append((char)rune.Value);
                continue;
            }
            var length = rune.EncodeToUtf8(bytes);
            foreach (var value in bytes[..length])
            {
                escaped.Append('%').Append(value.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return escaped.ToString();
    }
}
