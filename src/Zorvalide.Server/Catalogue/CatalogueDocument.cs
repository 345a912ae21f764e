using System.Security.Cryptography;
using Microsoft.Net.Http.Headers;
using Zorvalide.Content;
using Zorvalide.Platform.Json;

namespace Zorvalide.Server.Catalogue;

/// <summary>
/// The catalogue folder's app-data document: its bytes, its entity tag (a hash of the bytes, so every
/// instance serving the same file gives the same tag), and its editions by server id. All are worked out
/// again whenever the file changes, so a publisher can replace the document while the server runs.
/// </summary>
internal sealed class CatalogueDocument(string path)
{
    public const string FileName = "app_data_v3.json";

    private readonly Lock gate = new();
    private (long Length, DateTime Written) seen;
    private DocumentSnapshot? current;
    private Dictionary<string, Edition> editions = [];

    public string Path { get; } = path;

    public bool Exists => File.Exists(Path);

    /// <summary>The document as it is now: its bytes, tag and time of writing.</summary>
    public DocumentSnapshot Current()
    {
        Refresh();
        return current!;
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
            if (current != null && seen == (info.Length, info.LastWriteTimeUtc))
            {
                return;
            }
            var bytes = File.ReadAllBytes(Path);
            var tag = new EntityTagHeaderValue("\"" + Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16)) + "\"");
            current = new DocumentSnapshot(bytes, tag, new DateTimeOffset(info.LastWriteTimeUtc));
            editions = ReadEditions(bytes);
            seen = (info.Length, info.LastWriteTimeUtc);
        }
    }

    /// <summary>The editions by the id text the app reads from a QR code, read as the app reads them; a book or
    /// edition the app cannot read is left out, and a document the server cannot read has none.</summary>
    private static Dictionary<string, Edition> ReadEditions(byte[] bytes)
    {
        var found = new Dictionary<string, Edition>(StringComparer.Ordinal);
        JsonValue document;
        try
        {
            document = JsonValue.Parse(bytes);
        }
        catch (JsonDataException)
        {
            return found;
        }
        if (!document.IsObject)
        {
            return found;
        }
        foreach (var (_, json) in document["book_list"]?.Fields ?? [])
        {
            IEnumerable<KeyValuePair<string, JsonValue>> editions;
            try
            {
                editions = [.. BookEntry.Read(json).Editions];
            }
            catch (JsonDataException)
            {
                continue;
            }
            foreach (var (country, version) in editions)
            {
                try
                {
                    var edition = EditionEntry.Read(version);
                    found.TryAdd(edition.ServerId, new Edition(edition.ServerId, Decoded(edition.Title), Decoded(edition.Description), Decoded(edition.Cover), SafePath.RequireSegment(country, "country code")));
                }
                catch (JsonDataException)
                {
                }
            }
        }
        return found;
    }

    /// <summary>A text as the document holds it (escapes as written), decoded for the page.</summary>
    private static string Decoded(string raw) => System.Text.Json.JsonSerializer.Deserialize<string>("\"" + raw + "\"")!;
}
