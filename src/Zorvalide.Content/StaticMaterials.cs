using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Content;

/// <summary>The package's shared materials by file name: its static textures (made materials by the caller), then its ready materials.</summary>
public static class StaticMaterials
{
    /// <summary>The static textures' asset names, then the static materials', in package order.</summary>
    public static IEnumerable<(string Asset, bool IsTexture)> Assets(IReadOnlyList<string> assetNames, string bookAssets)
    {
        var texturePrefix = PackageLayout.StaticTextures(bookAssets);
        var materialPrefix = PackageLayout.StaticMaterials(bookAssets);
        return assetNames.Where(name => name.StartsWith(texturePrefix, StringComparison.Ordinal)).Select(name => (name, true))
            .Concat(assetNames.Where(name => name.StartsWith(materialPrefix, StringComparison.Ordinal)).Select(name => (name, false)));
    }

    /// <summary>The table names of <paramref name="assets"/> in their order, each with its asset.</summary>
    /// <exception cref="InvalidDataException">Two of them have the same file name.</exception>
    public static OrderedDictionary<string, string> Names(IEnumerable<string> assets)
    {
        var names = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            Add(names, asset, asset);
        }
        return names;
    }

    /// <param name="fromTexture">Makes the material that shows a static texture.</param>
    /// <exception cref="InvalidDataException">Two of them have the same file name.</exception>
    public static Dictionary<string, Material> Read(ContentPackage package, string bookAssets, Func<Texture2D, Material> fromTexture)
    {
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var (name, isTexture) in Assets(package.GetAllAssetNames(), bookAssets))
        {
            if (isTexture)
            {
                if (package.LoadAsset<Texture2D>(name) is { } texture)
                {
                    Add(materials, name, fromTexture(texture));
                }
                else
                {
                    Log.Error("Cannot load Texture2D at path: " + name + " from bundle");
                }
            }
            else if (package.LoadAsset<Material>(name) is { } material)
            {
                Add(materials, name, material);
            }
            else
            {
                Log.Error("Cannot load Material at path: " + name + " from bundle");
            }
        }
        return materials;
    }

    private static void Add<T>(IDictionary<string, T> materials, string assetName, T material)
    {
        var key = PackageLayout.StaticMaterialName(assetName);
        if (!materials.TryAdd(key, material))
        {
            throw new InvalidDataException("The package holds two static materials named " + key + ".");
        }
    }
}
