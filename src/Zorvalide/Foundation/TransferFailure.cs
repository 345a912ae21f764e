namespace Zorvalide.Foundation;

/// <summary>What a user is told of a failed transfer: a translated sentence for each kind of failure, while the
/// transport's own text (English, technical) stays in the log.</summary>
public static class TransferFailure
{
    /// <summary>What <see cref="Tools.WebRequestJson"/> reports before the error when an answer cannot be used.</summary>
    public const string InvalidDataPrefix = "Invalid data from request";

    /// <summary>The translated sentence for the failure whose transport text is <paramref name="error"/>.</summary>
    public static string Describe(string error) => Translation.GetTextTranslated(KeyFor(error));

    /// <summary>The translation key of the kind of failure: data that cannot be used, an HTTP error status (its text is the
    /// status line, "HTTP/1.1 404 Not Found"), a time-out, or else a network that does not reach the server.</summary>
    public static string KeyFor(string error)
    {
        if (error.StartsWith(InvalidDataPrefix, StringComparison.Ordinal))
        {
            return "invalid_data_error";
        }
        if (error.StartsWith("HTTP/", StringComparison.Ordinal))
        {
            return "server_http_error";
        }
        return error.Contains("timed out", StringComparison.OrdinalIgnoreCase) || error.Contains("timeout", StringComparison.OrdinalIgnoreCase)
            ? "network_timeout_error"
            : "network_unreachable_error";
    }
}
