using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>The face photo slots of a book's "infos.json": {"face_photo": [{"name": ...}, ...]}.</summary>
public static class FacePhotoSlot
{
    /// <summary>The slot's "name", a plain name: the material it makes and its photo's file name.</summary>
    /// <exception cref="JsonDataException">The name is missing, not a text or not a plain name.</exception>
    public static string ReadName(JsonValue slot) => SafePath.RequireSegment(slot.RequireText("name"), "face photo name");

    /// <summary>The slot entries; none when the document has no "face_photo".</summary>
    /// <exception cref="JsonDataException">"face_photo" is not a list.</exception>
    public static IReadOnlyList<JsonValue> Entries(JsonValue? infos) => infos?["face_photo"] == null ? [] : infos.RequireList("face_photo");
}
