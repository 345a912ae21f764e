using System.Globalization;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Catalogue;

/// <summary>One colouring page of a story: its per-user photo, its material and the animations of its scenes.</summary>
public sealed class Coloring
{
    public string path = "";
    public string nameId = "";
    public Book book = null!;
    public BookVersion bookVersion = null!;
    public Story? story;

    /// <summary>The page's title in the edition's country, or none when the page has no version there.</summary>
    public string? title;
    public bool canExport;
    public bool canRecord;
    public bool hasPhoto;
    public Texture2D? texture;
    public Material? material;
    public readonly List<ZVAnimation> associatedZVAnimations = [];

    /// <summary>Raised by <see cref="Regenerate"/> once the photo, texture and material are current.</summary>
    public event Action? Regenerated;

    /// <param name="jsonData">The page entry: "path", "name", "versions", and optionally "config".</param>
    /// <param name="materials">The book's material table, which the page's animations dress their meshes from.</param>
    public void SetUp(JsonValue jsonData, BookVersion pBookVersion, Story pStory, OrderedDictionary<string, Material> materials)
    {
        story = pStory;
        var entry = PageEntry.Read(jsonData);
        path = entry.Path;
        nameId = entry.Name;
        bookVersion = pBookVersion;
        book = pBookVersion.book;

        if (entry.VersionFor(bookVersion.countryCode) is { } version)
        {
            title = version.Title;
            canExport = version.CanExport;
            canRecord = version.CanRecord;
        }

        foreach (var scene in PackageLayout.SceneFiles)
        {
            if (!BundleContains(scene.Name))
            {
                continue;
            }
            try
            {
                associatedZVAnimations.Add(new ZVAnimation(GetAssetsPath(), scene.Name, scene.SoundFolder, this, materials, entry.Config));
            }
            catch (Exception error)
            {
                Log.Error("Error during SetUp ZVAnimation: " + error.Message);
            }
        }
        Regenerate();
    }

    /// <summary>Takes up the selected profile's files: the colouring or the printed page, on the page's material.</summary>
    public void Regenerate()
    {
        hasPhoto = PhotoExist();
        Show(hasPhoto ? GetPhotoTexture() : GetPageTexture());
    }

    /// <summary>
    /// The same, just after <paramref name="photo"/> was written to <see cref="GetPhotoPath"/>: the texture in hand
    /// is shown instead of the file being decoded again.
    /// </summary>
    public void Regenerate(Texture2D photo)
    {
        hasPhoto = PhotoExist();
        Show(hasPhoto ? photo : GetPageTexture());
    }

    private void Show(Texture2D? picture)
    {
        texture = picture;
        var shown = texture ?? Engine.Resources.Load<Texture2D>("Images/background/transparent") ?? new Texture2D(2, 2);
        if (material != null)
        {
            material.MainTexture = shown;
        }
        else
        {
            material = Tools.CreateTransparentMaterialWithTexture(shown);
        }
        Regenerated?.Invoke();
    }

    /// <summary>This page's folder inside the package: assets/books/P/C.</summary>
    public string GetAssetsPath() => PackageLayout.ColouringFolder(book.GetAssetsPath(), path);

    public bool BundleContains(string ressourcePath) => book.bundle?.Contains(Tools.CombinePaths(GetAssetsPath(), ressourcePath)) == true;

    public string GetPath() => Tools.CombinePaths(book.GetPath(), path);

    public string GetLocalPath() =>
        Tools.CombinePaths(Engine.Folders.PersistentDataPath, UsersManager.GetSelectedUserId().ToString(CultureInfo.InvariantCulture), GetPath());

    public string GetPhotoPath() => Tools.CombinePaths(GetLocalPath(), "photo.png");

    public bool PhotoExist() => File.Exists(GetPhotoPath());

    public Texture2D GetPhotoTexture() => Tools.TextureFromPath(GetPhotoPath());

    /// <summary>The package's uncoloured page; none, with the missing asset logged, when the package has no picture.</summary>
    public Texture2D? GetPageTexture() => book.LoadRessource<Texture2D>(PackageLayout.PagePicture(path));

    public byte[] GetPhotoByte() => File.ReadAllBytes(GetPhotoPath());

    public bool HaveAudioRecordAssociate() => associatedZVAnimations.Exists(animation => animation.audioRecordings.Count > 0);
}
