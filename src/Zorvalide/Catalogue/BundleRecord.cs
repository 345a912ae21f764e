/*
 * Turns the package record file into checked JSON entries and can later refill and save them. Read
 * collects a fault for whatever does not parse or fit, keeps the entries that do, and sets the
 * file aside when there was a fault. FindHeldPackages then adds entries for books whose packages
 * are in the cache and writes the result to the same path. It relies on each book's
 * hasBundleDownloaded, so the books must have taken their recorded state from Entries first.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Storage;

namespace Zorvalide.Catalogue;

/// <summary>The record of downloaded packages as read from its file: every entry that reads. A damaged file
/// is set aside (never overwritten), and the books whose packages the cache still holds are found again.</summary>
public sealed class BundleRecord
{
    private readonly string path;

    private BundleRecord(string path, JsonValue entries, bool wasDamaged)
    {
        this.path = path;
        Entries = entries;
        WasDamaged = wasDamaged;
    }

    /// <summary>One field per book path, each {"url": text, "version": integer}.</summary>
    public JsonValue Entries { get; }

    /// <summary>Whether the file held anything but well-formed entries (it has been set aside).</summary>
    public bool WasDamaged { get; }

    /// <summary>
    /// A missing file gives an empty, undamaged record. Only JSON errors count as damage; an I/O
    /// error while reading reaches the caller.
    /// </summary>
    public static BundleRecord Read(string path)
    {
        var entries = JsonValue.NewObject();
        if (Directory.Exists(path))
        {
            Log.Error("A folder lay in place of the package record: it is kept as " + DamagedFile.SetAside(path) + ".");
            return new BundleRecord(path, entries, true);
        }
        if (!File.Exists(path))
        {
            return new BundleRecord(path, entries, false);
        }
        var bytes = File.ReadAllBytes(path);
        var faults = new List<string>();
        JsonValue? whole = null;
        try
        {
            whole = JsonValue.Parse(bytes);
            if (!whole.IsObject)
            {
                faults.Add("it holds no JSON object");
            }
        }
        catch (JsonDataException error)
        {
            faults.Add(error.Message);
        }
        // When the whole text is no JSON object, members are salvaged from the raw bytes one by
        // one; a member that does not parse becomes null and is counted as a fault below.
        var members = whole is { IsObject: true }
            ? whole.Fields.Select(field => KeyValuePair.Create(field.Key, (JsonValue?)field.Value))
            : DamagedFile.ReadableMembers(bytes).Select(member => KeyValuePair.Create(member.Key, ParseOrNone(member.Value)));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (bookPath, entry) in members)
        {
            // With {"a": {"url": "x", "version": 3}, "b": {"version": 1}}, "a" is kept and "b"
            // adds a fault, so the record is damaged with one readable entry.
            if (entry?["url"] is { IsString: true } url && entry["version"] is { } version && IsInt32(version))
            {
                var kept = JsonValue.NewObject();
                kept["url"] = JsonValue.FromString(url.AsString);
                kept["version"] = JsonValue.FromInteger(version.AsLong);
                // For a repeated book path the last well-formed entry wins; the repetition alone
                // is no fault.
                if (!seen.Add(bookPath))
                {
                    entries.Remove(bookPath);
                }
                entries[bookPath] = kept;
            }
            else
            {
                faults.Add($"the entry \"{bookPath}\" is not {{\"url\": text, \"version\": integer}}");
            }
        }
        if (faults.Count == 0)
        {
            return new BundleRecord(path, entries, false);
        }
        var aside = DamagedFile.SetAside(path);
        Log.Error($"The package record is damaged ({string.Join("; ", faults)}): it is kept as {aside}, and its {entries.Count} readable entries are used.");
        return new BundleRecord(path, entries, true);
    }

    /// <summary>Gives back to <paramref name="books"/> the packages that the cache holds for their current entry though the record lost them,
    /// then writes the repaired record.</summary>
    public void FindHeldPackages(IEnumerable<Book> books, PackageCache cache)
    {
        foreach (var book in books)
        {
            // Only the version the server now offers is looked up, so a cached package of an older
            // version is not found here.
            if (book.hasBundleDownloaded || book.bundlePathServer is not { } location || !cache.IsHeld(location, book.bundleVersionServer))
            {
                continue;
            }
            book.hasBundleDownloaded = true;
            book.bundlePathLocal = location;
            book.bundleVersionLocal = book.bundleVersionServer;
            var entry = JsonValue.NewObject();
            entry["url"] = JsonValue.FromString(location);
            entry["version"] = JsonValue.FromInteger(book.bundleVersionServer);
            Entries[book.path] = entry;
            Log.Info("The package of the book " + book.path + " was found in the cache again.");
        }
        // The save runs even when no package was found, which puts the readable entries back at
        // the path. If it fails, the books and Entries keep their repaired state in memory.
        try
        {
            Tools.SaveJsonToFile(Entries, path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot write the repaired package record: " + error.Message);
        }
    }

    private static JsonValue? ParseOrNone(byte[] json)
    {
        try
        {
            return JsonValue.Parse(json);
        }
        catch (JsonDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Book holds versions as int, so a number such as 3000000000 makes its entry a fault.
    /// </summary>
    private static bool IsInt32(JsonValue value) => value.IsNumber && value.AsLong is >= int.MinValue and <= int.MaxValue;
}
