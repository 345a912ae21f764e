using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>Reads the fields a document must hold: a missing field or one of another kind makes the document invalid.</summary>
public static class DocumentFields
{
    public static JsonValue RequireObject(this JsonValue json, string key) => OfKind(json, key, JsonKind.Object);

    public static List<JsonValue> RequireList(this JsonValue json, string key) => [.. OfKind(json, key, JsonKind.Array).Items];

    public static string RequireText(this JsonValue json, string key) => OfKind(json, key, JsonKind.String).AsString;

    /// <summary>A text field checked now, to be read when needed.</summary>
    public static JsonValue RequireTextValue(this JsonValue json, string key) => OfKind(json, key, JsonKind.String);

    /// <summary>A number field checked now, to be read when needed.</summary>
    public static JsonValue RequireNumberValue(this JsonValue json, string key) => OfKind(json, key, JsonKind.Number);

    public static float RequireNumber(this JsonValue json, string key) => OfKind(json, key, JsonKind.Number).AsFloat;

    /// <summary>A number truncated toward zero to a 32-bit integer.</summary>
    public static int RequireInteger(this JsonValue json, string key) => (int)json.RequireNumber(key);

    public static bool RequireFlag(this JsonValue json, string key) => OfKind(json, key, JsonKind.Bool).AsBool;

    private static JsonValue OfKind(JsonValue json, string key, JsonKind kind)
    {
        var value = json.Require(key);
        if (value.Kind != kind)
        {
            throw new JsonDataException($"The field \"{key}\" must be of kind {kind} but is {value.Kind}");
        }
        return value;
    }
}
