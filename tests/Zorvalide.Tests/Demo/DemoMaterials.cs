/*
 * Yields the materials of one book as key and material pairs in three runs: the face photo slots,
 * the pages of its stories, then the package's fixed textures and materials. The table is a lazy
 * iterator, so assets load only while the caller enumerates it, and the book's bundle must stay
 * usable until then. Equal keys are not merged; each pair is handed on in the order found.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Tests.Demo;

/// <summary>The material table a book's content list makes: face photos, the pages by name in lower case, then the package's fixed textures and materials.</summary>
internal static class DemoMaterials
{
    public static IEnumerable<(string Key, Material Material)> Table(Book book)
    {
        var infos = book.bundle!.LoadAsset<string>(Tools.CombinePaths(book.GetAssetsPath(), "infos.json"));
        if (infos != null)
        {
            foreach (var slot in JsonValue.Parse(infos)["face_photo"]!.Items)
            {
                // Face photo keys keep the case of the content list, while page names are lowered
                // further down.
                yield return (slot["name"]!.AsString, Tools.CreateTransparentMaterialWithTexture(new Texture2D(2, 2)));
            }
        }
        foreach (var page in book.GetStories().SelectMany(story => story["pages"]!.Items))
        {
            var texture = book.LoadRessource<Texture2D>(page["path"]!.AsString + "/image.png")!;
            yield return (page["name"]!.AsString.ToLowerInvariant(), Tools.CreateTransparentMaterialWithTexture(texture));
        }
        // Only names under the two fixed folders count, compared case-sensitively; the key drops
        // folder and extension, so "static_texture/sky.png" gives "sky".
        foreach (var name in book.bundle.GetAllAssetNames())
        {
            var key = Path.GetFileNameWithoutExtension(name);
            if (name.StartsWith(book.GetAssetsPath() + "/static_texture/", StringComparison.Ordinal))
            {
                yield return (key, Tools.CreateTransparentMaterialWithTexture(book.bundle.LoadAsset<Texture2D>(name)!));
            }
            else if (name.StartsWith(book.GetAssetsPath() + "/static_material/", StringComparison.Ordinal))
            {
                yield return (key, book.bundle.LoadAsset<Material>(name)!);
            }
        }
    }
}
