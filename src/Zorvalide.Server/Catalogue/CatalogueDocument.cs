using System.Security.Cryptography;
using Zorvalide.Content;
using Zorvalide.Platform.Json;

namespace Zorvalide.Server.Catalogue;

/// <summary>
/// The catalogue folder's app-data document: its bytes, its entity tag (a hash of the bytes, so every
/// instance serving the same file gives the same tag), and its editions by server id. Each use checks the
/// file's stamp (one stat call) and works them out again when the file has changed or been replaced, so a
/// publisher can replace the document while the server runs and the next answer is the new one.
/// </summary>
internal sealed class CatalogueDocument(string path, Func<string, bool> servable)
{
    public const string FileName = "app_data_v3.json";

    /// <summary>
    /// A file's time has the granularity of its file system (a clock tick, up to 2 s on some), so a write in
    /// the same tick as the one read can leave the stamp as it was. A file read less than this after its time
    /// is read again at each use until a read starts this long after it, from when on any write changes the stamp.
    /// </summary>
    private static readonly TimeSpan TimeGranularity = TimeSpan.FromSeconds(2);

    private static readonly Lazy<Dictionary<string, Edition>> NoEditions = new(new Dictionary<string, Edition>());

    private readonly NativePath file = new(path);
    private readonly Lock gate = new();
    private volatile State? state;

    public string Path => file.Text;

    /// <summary>The document as it is now: its bytes, tag and time of writing; null when it is missing or may not be served.</summary>
    public DocumentSnapshot? Current() => Refresh()?.Snapshot;

    /// <summary>Reads the file on the thread pool, so that the first request finds it in memory.</summary>
    public void ReadAhead() => _ = Task.Run(Refresh);

    public Edition? FindEdition(string serverId) => Refresh()?.Editions.Value.GetValueOrDefault(serverId);

    /// <summary>
    /// The document as it is now when that needs no reading (the file is the one last read, or is missing): true
    /// with the snapshot, null when it is missing or may not be served; false when the file must be read first
    /// (<see cref="Current"/> reads it). Costs one stat call, waits for nothing.
    /// </summary>
    public bool TryCurrentWithoutReading(out DocumentSnapshot? snapshot)
    {
        snapshot = null;
        if (FileStamp.Read(file) is not { } stamp)
        {
            return true;
        }
        var seen = state;
        if (seen == null || !seen.Holds(stamp))
        {
            return false;
        }
        snapshot = seen.Snapshot;
        return true;
    }

    private State? Refresh()
    {
        var started = DateTime.UtcNow.Ticks;
        if (FileStamp.Read(file) is not { } stamp)
        {
            return null;
        }
        var seen = state;
        if (seen == null || !seen.Holds(stamp))
        {
            lock (gate)
            {
                seen = state;
                if (seen == null || !seen.Holds(stamp))
                {
                    seen = Read(stamp, started, seen);
                    state = seen;
                }
            }
        }
        return seen.Snapshot != null ? seen : null;
    }

    /// <summary>Reads the file whose stamp, taken after <paramref name="started"/>, was <paramref name="stamp"/>; a
    /// change while it is read gives the next use another stamp, or falls within the time granularity.</summary>
    private State Read(FileStamp stamp, long started, State? previous)
    {
        // A link out of the folder is not followed; the stamp is the target's, so a link changed is a new stamp.
        if (!servable(Path))
        {
            return new State(stamp, started, null, NoEditions);
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return new State(stamp, started, null, NoEditions);
        }
        var written = new DateTimeOffset(stamp.Modified, TimeSpan.Zero);
        if (previous?.Snapshot is { } same && same.Identity.Bytes.AsSpan().SequenceEqual(bytes))
        {
            return previous with { Stamp = stamp, Started = started, Snapshot = same.Written == written ? same : same.WrittenAt(written) };
        }
        var snapshot = new DocumentSnapshot(bytes, Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16)), written);
        _ = Task.Run(snapshot.Compress);
        // Only the share pages look editions up: the document's first answer does not wait for them.
        return new State(stamp, started, snapshot, new Lazy<Dictionary<string, Edition>>(() => ReadEditions(bytes)));
    }

    /// <summary>The file as read from <see cref="Started"/> on (UTC ticks); its snapshot is null when it may not be served.</summary>
    private sealed record State(FileStamp Stamp, long Started, DocumentSnapshot? Snapshot, Lazy<Dictionary<string, Edition>> Editions)
    {
        /// <summary>Whether this is still the file that has <paramref name="now"/> as its stamp.</summary>
        public bool Holds(FileStamp now) => Stamp == now && Started - Stamp.Modified >= TimeGranularity.Ticks;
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
