using System.Security.Cryptography;
using Zorvalide.Content;
using Zorvalide.Platform.Json;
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
