using Zorvalide.App;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Playback;

namespace Zorvalide.Catalogue;

/// <summary>One colouring page of a story: its folder, its name and the animations of its scenes.</summary>
public sealed partial class Coloring : Component
{
    public string path = "";
    public string nameId = "";
    public Book book = null!;
    public BookVersion bookVersion = null!;
    public Material? material;
    public readonly List<ZVAnimation> associatedZVAnimations = [];

    /// <summary>This page's folder inside the package: assets/books/P/C.</summary>
    public string GetAssetsPath() => Tools.CombinePaths(book.GetAssetsPath(), path);

    public bool BundleContains(string ressourcePath) => book.bundle?.Contains(Tools.CombinePaths(GetAssetsPath(), ressourcePath)) == true;

    public string GetPath() => Tools.CombinePaths(book.GetPath(), path);
}
