/*
 * Keeps settings in a dictionary that the constructor fills from the file, so the getters work
 * from memory and never touch the disk. A setter that changes a value writes the entire dictionary
 * back at once through AtomicFile. Loading tolerates a damaged file: DamagedFile salvages the
 * leading members and moves the file aside, and LoadProblem carries the message for the caller.
 * The class takes no locks.
 */
using System.Text.Json;

namespace Zorvalide.Platform.Storage;

/// <summary>
/// Texts and 32-bit integers by key, kept in one JSON file that is replaced atomically on every change.
/// </summary>
public sealed class PreferenceStore
{
    private readonly string filePath;
    /// <summary>
    /// Each value is either a string or a boxed int; Save's cast depends on this, so a new kind
    /// needs a branch there and in Take.
    /// </summary>
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath)
    {
        this.filePath = filePath;
        Load();
    }

    /// <summary>
    /// A key that holds an integer gives the default here, although HasKey reports it as present.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetString(string key, string value) => Set(key, value);

    public void SetInt(string key, int value) => Set(key, value);

    private void Set(string key, object value)
    {
        // Setting an equal value skips the disk write. Equals also compares the type, so the text
        // "5" replaces the integer 5.
        if (values.TryGetValue(key, out var current) && current.Equals(value))
        {
            return;
        }
        values[key] = value;
        Save();
    }

    /// <summary>What was wrong with the file when it was read (it has been set aside), or none; the app logs it once its log is set up.</summary>
    public string? LoadProblem { get; private set; }

    private void Load()
    {
        if (Directory.Exists(filePath))
        {
            LoadProblem = $"A folder lay in place of the preference file: it is kept as {DamagedFile.SetAside(filePath)}.";
            return;
        }
        if (!File.Exists(filePath))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            LoadProblem = $"The preference file cannot be read ({error.Message}): the defaults are used.";
            return;
        }
        string? fault = null;
        try
        {
            // Parse checks the whole text before any member is taken, so on a JsonException the
            // dictionary is still empty when salvage starts.
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    Take(property.Name, property.Value);
                }
            }
            else
            {
                fault = "it holds no JSON object";
            }
        }
        catch (JsonException error)
        {
            fault = error.Message;
            foreach (var (key, value) in DamagedFile.ReadableMembers(bytes))
            {
                // Take stores a string or int of its own, so the document can be disposed after
                // each member.
                using var member = JsonDocument.Parse(value);
                Take(key, member.RootElement);
            }
        }
        if (fault != null)
        {
            // SetAside moves the file away, so nothing lies at the path until the next change
            // saves the values kept here.
            LoadProblem = $"The preference file is damaged ({fault}): it is kept as {DamagedFile.SetAside(filePath)}, and its {values.Count} readable values are used.";
        }
    }

    /// <summary>Keeps a text or a 32-bit integer; values of other kinds are no preferences of the app.</summary>
    private void Take(string key, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            values[key] = value.GetString()!;
        }
        else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
        {
            // Numbers such as 1.5 or 3000000000 fail TryGetInt32 and are dropped, so the next save
            // leaves them out of the file.
            values[key] = number;
        }
    }

    private void Save()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its last bytes into the buffer before
        // they are used below.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value is string text)
                {
                    writer.WriteString(key, text);
                }
                else
                {
                    writer.WriteNumber(key, (int)value);
                }
            }
            writer.WriteEndObject();
        }
        try
        {
            // GetFullPath gives a bare file name a folder too; without it the folder name would be
            // empty and CreateDirectory would throw.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            // GetBuffer returns the whole backing array, which may be longer than the text, hence
            // the cut to Length.
            AtomicFile.WriteAllBytes(filePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory for this run; the previous file, if any, is whole.
            Diagnostics.Log.Error("Cannot write the preferences to " + filePath + ": " + error.Message);
        }
    }
}
