using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Net.Http.Headers;

namespace Zorvalide.Server.Catalogue;

/// <summary>
/// The catalogue folder's app-data document: its entity tag, and its editions by server id. Both are
/// worked out again whenever the file changes, so a publisher can replace the document while the server runs.
/// </summary>
internal sealed class CatalogueDocument(string path)
{
    public const string FileName = "app_data_v3.json";

    private readonly Lock gate = new();
    private (long Length, DateTime Written) seen;
    private EntityTagHeaderValue? tag;
    private Dictionary<string, Edition> editions = [];

    public string Path { get; } = path;

    public bool Exists => File.Exists(Path);

    public EntityTagHeaderValue Tag
    {
        get
        {
            Refresh();
            return tag!;
        }
    }

    public Edition? FindEdition(string serverId)
    {
        Refresh();
        return editions.GetValueOrDefault(serverId);
    }

    private void Refresh()
    {
        var info = new FileInfo(Path);
        lock (gate)
        {
            if (tag != null && seen == (info.Length, info.LastWriteTimeUtc))
            {
                return;
            }
            var bytes = File.ReadAllBytes(Path);
            tag = new EntityTagHeaderValue("\"" + Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16)) + "\"");
            editions = ReadEditions(bytes);
            seen = (info.Length, info.LastWriteTimeUtc);
        }
    }

    /// <summary>The editions by the id text the app reads from a QR code; a document the server cannot read has none.</summary>
    private static Dictionary<string, Edition> ReadEditions(byte[] bytes)
    {
        var found = new Dictionary<string, Edition>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("book_list", out var books) || books.ValueKind != JsonValueKind.Object)
            {
                return found;
            }
            foreach (var book in books.EnumerateObject())
            {
                if (book.Value.ValueKind != JsonValueKind.Object
                    || !book.Value.TryGetProperty("book_versions", out var versions) || versions.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }
                foreach (var version in versions.EnumerateObject())
                {
                    if (version.Value.ValueKind == JsonValueKind.Object
                        && version.Value.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.Number)
                    {
                        // The same text as the app's: the single-precision value in general format, 7 digits at most.
                        var serverId = id.GetSingle().ToString("G7", CultureInfo.InvariantCulture);
                        found.TryAdd(serverId, new Edition(serverId, Text(version.Value, "title"), Text(version.Value, "description"), Text(version.Value, "cover"), version.Name));
                    }
                }
            }
        }
        catch (JsonException)
        {
        }
        return found;
    }

    private static string Text(JsonElement entry, string key) =>
        entry.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
}
