using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>Reads the fields a document must hold: a missing field or one of another kind makes the document invalid.</summary>
/// <remarks>The <see cref="JsonNode"/> forms read a parsed document in place, with the same checks and messages.</remarks>
public static class DocumentFields
{
    public static JsonValue RequireObject(this JsonValue json, string key) => OfKind(json, key, JsonKind.Object);

    public static List<JsonValue> RequireList(this JsonValue json, string key) => [.. OfKind(json, key, JsonKind.Array).Items];

    public static string RequireText(this JsonValue json, string key) => OfKind(json, key, JsonKind.String).AsString;

    public static float RequireNumber(this JsonValue json, string key) => OfKind(json, key, JsonKind.Number).AsFloat;

    /// <summary>A number truncated toward zero to a 32-bit integer.</summary>
    public static int RequireInteger(this JsonValue json, string key) => (int)json.RequireNumber(key);

    public static bool RequireFlag(this JsonValue json, string key) => OfKind(json, key, JsonKind.Bool).AsBool;

    public static JsonNode RequireObject(this JsonNode json, string key) => Checked(json.Require(key), key, JsonKind.Object);

    public static JsonNode RequireList(this JsonNode json, string key) => Checked(json.Require(key), key, JsonKind.Array);

    public static string RequireText(this JsonNode json, string key) => Checked(json.Require(key), key, JsonKind.String).AsString;

    /// <summary>A number truncated toward zero to a 32-bit integer.</summary>
    public static int RequireInteger(this JsonNode json, string key) => (int)Checked(json.Require(key), key, JsonKind.Number).AsFloat;

    /// <summary>A field picked out by <see cref="JsonNode.Gather"/>, checked as the Require forms check it.</summary>
    public static JsonNode Checked(this JsonNode value, string key, JsonKind kind)
    {
        if (!value.Exists)
        {
            throw new JsonDataException($"Missing field \"{key}\"");
        }
        return value.Kind == kind ? value : throw WrongKind(key, kind, value.Kind);
    }

    private static JsonValue OfKind(JsonValue json, string key, JsonKind kind)
    {
        var value = json.Require(key);
        return value.Kind == kind ? value : throw WrongKind(key, kind, value.Kind);
    }

    private static JsonDataException WrongKind(string key, JsonKind expected, JsonKind found) =>
        new($"The field \"{key}\" must be of kind {expected} but is {found}");
}
