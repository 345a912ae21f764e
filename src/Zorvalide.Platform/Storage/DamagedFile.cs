using System.Globalization;
using System.Text.Json;

namespace Zorvalide.Platform.Storage;

/// <summary>What to do with a state file that cannot be read whole: set it aside for the user or support, and read what can be read.</summary>
public static class DamagedFile
{
    /// <summary>Renames the file (or folder) at <paramref name="path"/> beside itself, with the time in its name;
    /// a copy set aside before is never replaced.</summary>
    /// <returns>Where it now lies.</returns>
    public static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var attempt = 1; ; attempt++)
        {
            var target = path + ".damaged-" + stamp + (attempt == 1 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target) || Directory.Exists(target))
            {
                continue;
            }
            if (Directory.Exists(path))
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target, overwrite: false);
            }
            return target;
        }
    }

    /// <summary>The members of a top-level JSON object that read whole, in order, up to the first fault
    /// (a truncated or garbled file keeps what came before the damage); none when the text is no object.</summary>
    public static List<KeyValuePair<string, byte[]>> ReadableMembers(ReadOnlySpan<byte> json)
    {
        var members = new List<KeyValuePair<string, byte[]>>();
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }
        var reader = new Utf8JsonReader(json, isFinalBlock: false, new JsonReaderState(new JsonReaderOptions { MaxDepth = 1024 }));
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return members;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                if (!reader.Read())
                {
                    break;
                }
                var start = (int)reader.TokenStartIndex;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && !reader.TrySkip())
                {
                    break;
                }
                members.Add(new(name, json[start..(int)reader.BytesConsumed].ToArray()));
            }
        }
        catch (JsonException)
        {
            // The damage starts here: what came before is kept.
        }
        return members;
    }
}
