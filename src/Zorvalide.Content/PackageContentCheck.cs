using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;

namespace Zorvalide.Content;

/// <summary>A book's package read the way the book screen reads it, so that a package whose content the app cannot show
/// is refused when it arrives rather than recorded and then opened empty.</summary>
public static class PackageContentCheck
{
    /// <param name="bookAssets">The book's folder in the package (assets/books/P).</param>
    /// <param name="pagePaths">The "path" of every colouring of the book.</param>
    /// <returns>The first problem found, or none.</returns>
    public static string? Problem(ContentPackage package, string bookAssets, IEnumerable<string> pagePaths)
    {
        var infos = PackageLayout.Infos(bookAssets);
        if (package.Contains(infos))
        {
            try
            {
                foreach (var slot in FacePhotoSlot.Entries(JsonValue.Parse(package.ReadBytes(infos) ?? [])))
                {
                    FacePhotoSlot.ReadName(slot);
                }
            }
            catch (JsonDataException error)
            {
                return $"{infos}: {error.Message}";
            }
        }
        foreach (var page in pagePaths)
        {
            var picture = PackageLayout.PagePicture(PackageLayout.ColouringFolder(bookAssets, page));
            if (package.Contains(picture) && PictureCheck.Problem(package.ReadBytes(picture), picture) is { } problem)
            {
                return problem;
            }
        }
        var statics = StaticMaterials.Assets(package.GetAllAssetNames(), bookAssets).ToList();
        try
        {
            StaticMaterials.Names(statics.Select(asset => asset.Asset));
        }
        catch (InvalidDataException error)
        {
            return error.Message;
        }
        foreach (var (asset, isTexture) in statics)
        {
            if (isTexture && PictureCheck.Problem(package.ReadBytes(asset), asset) is { } problem)
            {
                return problem;
            }
        }
        return null;
    }
}
