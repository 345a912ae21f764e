using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>A scene's extra information ("scene.fbx.json") without its narration slots, which <see cref="NarrationConfig"/> reads.</summary>
/// <param name="ExtraPrefab">Names of extra scenes under the book's "extra" folder, in file order.</param>
/// <param name="OtherMeshName">Mesh-name prefix → material-table key, in file order (a repeated prefix keeps its first place and its last key).</param>
public sealed record SceneExtraInfo(
    bool HasFacePhotoMesh,
    IReadOnlyList<string> ExtraPrefab,
    IReadOnlyList<KeyValuePair<string, string>> OtherMeshName,
    IReadOnlyList<SwitchTextureEntry> SwitchTexture)
{
    public static SceneExtraInfo Empty { get; } = new(false, [], [], []);

    /// <summary>Every key is optional; a key that is present must be of its kind.</summary>
    /// <exception cref="JsonDataException">A key, or an item of it, is of another kind.</exception>
    public static SceneExtraInfo Read(JsonValue extraInfo)
    {
        var hasFacePhotoMesh = extraInfo["has_face_photo_mesh"] != null && extraInfo.RequireFlag("has_face_photo_mesh");
        var extraPrefab = new List<string>();
        if (extraInfo["extra_prefab"] != null)
        {
            foreach (var name in extraInfo.RequireList("extra_prefab"))
            {
                extraPrefab.Add(name.AsString);
            }
        }
        var otherMeshName = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (extraInfo["other_mesh_name"] != null)
        {
            foreach (var (prefix, key) in extraInfo.RequireObject("other_mesh_name").Fields)
            {
                otherMeshName[prefix] = key.AsString;
            }
        }
        var switchTexture = new List<SwitchTextureEntry>();
        if (extraInfo["switch_texture"] != null)
        {
            foreach (var item in extraInfo.RequireList("switch_texture"))
            {
                switchTexture.Add(new SwitchTextureEntry(item.RequireText("mesh"), item.RequireText("texture"), item.RequireNumber("start_at")));
            }
        }
        return new SceneExtraInfo(hasFacePhotoMesh, extraPrefab, [.. otherMeshName], switchTexture);
    }
}
