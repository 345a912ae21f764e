using System.Text.Json;

namespace Zorvalide.Platform.Storage;

/// <summary>
/// Texts and 32-bit integers by key, kept in one JSON file that is replaced atomically on every change.
/// </summary>
public sealed class PreferenceStore
{
    private readonly string filePath;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath)
    {
        this.filePath = filePath;
        Load();
    }

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetString(string key, string value) => Set(key, value);

    public void SetInt(string key, int value) => Set(key, value);

    private void Set(string key, object value)
    {
        if (values.TryGetValue(key, out var current) && current.Equals(value))
        {
            return;
        }
        values[key] = value;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(filePath))
        {
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(filePath));
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                {
                    values[property.Name] = property.Value.GetString()!;
                }
                else if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var number))
                {
                    values[property.Name] = number;
                }
            }
        }
        catch (JsonException)
        {
            // A damaged file cannot be trusted: start from the defaults, as on a fresh install.
            values.Clear();
        }
    }

    private void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        using var buffer = new MemoryStream();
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
        AtomicFile.WriteAllBytes(filePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }
}
