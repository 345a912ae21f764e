using Zorvalide.App;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Packages;

namespace Zorvalide.Catalogue;

public sealed partial class Book
{
    /// <summary>The loaded content package, or none.</summary>
    public ContentPackage? bundle;

    /// <summary>The folder of this book's assets inside its package: assets/books/P.</summary>
    public string GetAssetsPath() => Tools.CombinePaths("assets", GetPath());

    /// <summary>The asset <paramref name="path"/> of this book's folder in the loaded package; none, with the error logged, when there is none.</summary>
    public T? LoadRessource<T>(string path) where T : class
    {
        var fullPath = Tools.CombinePaths(GetAssetsPath(), path);
        var asset = bundle is { IsLoaded: true } package ? package.LoadAsset<T>(fullPath) : null;
        if (asset == null)
        {
            Log.Error("Cannot load " + typeof(T).Name + " at path: " + fullPath + " from bundle");
        }
        return asset;
    }
}
