namespace Zorvalide.Content;

/// <summary>Where things are inside a book's content package, and the names of the files beside them.</summary>
public static class PackageLayout
{
    public const string InfosName = "infos.json";
    public const string PagePictureName = "image.png";
    public const string ExtraInfoSuffix = ".json";
    public const string ExtraFolder = "extra";
    public const string StaticTextureFolder = "static_texture/";
    public const string StaticMaterialFolder = "static_material/";
    public const string SoundForAll = "all";
    public const string BackgroundSuffix = "_background";
    public const string NarrationFolder = "audio_record";
    public const string FacePhotoFolder = "face_photo";

    /// <summary>The scenes of a colouring, in playing order.</summary>
    public static IReadOnlyList<SceneFile> SceneFiles { get; } = [new("scene.fbx", "sounds"), new("scene_1.fbx", "sounds_1")];

    /// <summary>Joins with "/": an empty part is skipped, a part that starts with "/" starts the path again; backslashes become slashes.</summary>
    public static string Combine(string first, params string[] others)
    {
        var path = first;
        foreach (var part in others)
        {
            if (part.Length == 0)
            {
                continue;
            }
            if (path.Length == 0 || part[0] == '/')
            {
                path = part;
            }
            else
            {
                path = path[^1] == '/' ? path + part : path + "/" + part;
            }
        }
        return path.Replace('\\', '/');
    }

    /// <summary>A book's folder relative to a data folder: books/P.</summary>
    public static string BookPath(string bookPath) => Combine("books", bookPath);

    /// <summary>A book's assets in its package: assets/books/P.</summary>
    public static string BookAssets(string bookPath) => Combine("assets", BookPath(bookPath));

    /// <summary>A colouring's folder in the package: assets/books/P/C.</summary>
    public static string ColouringFolder(string bookAssets, string colouringPath) => Combine(bookAssets, colouringPath);

    public static string Infos(string bookAssets) => Combine(bookAssets, InfosName);

    public static string PagePicture(string colouringFolder) => Combine(colouringFolder, PagePictureName);

    public static string Scene(string colouringFolder, SceneFile scene) => Combine(colouringFolder, scene.Name);

    /// <summary>The scene's extra information: the scene's name followed by ".json".</summary>
    public static string ExtraInfo(string scenePath) => scenePath + ExtraInfoSuffix;

    public static string SoundFolder(string colouringFolder, SceneFile scene) => Combine(colouringFolder, scene.SoundFolder);

    public static string Extra(string bookAssets, string name) => Combine(bookAssets, ExtraFolder, name);

    public static string StaticTextures(string bookAssets) => Combine(bookAssets, StaticTextureFolder);

    public static string StaticMaterials(string bookAssets) => Combine(bookAssets, StaticMaterialFolder);

    /// <summary>The sound for every language ("all" + suffix + ".mp3"), and the language's own (language + suffix + ".mp3").</summary>
    public static (string ForAll, string ForLanguage) SoundCandidates(string soundFolder, string languageCode, string suffix) =>
        (Combine(soundFolder, SoundForAll + suffix + ".mp3"), Combine(soundFolder, languageCode + suffix + ".mp3"));

    /// <summary>The sound for every language, else the language's own, else none.</summary>
    public static string? FindSound(Func<string, bool> packageContains, string soundFolder, string languageCode, string suffix)
    {
        var (forAll, forLanguage) = SoundCandidates(soundFolder, languageCode, suffix);
        if (packageContains(forAll))
        {
            return forAll;
        }
        return packageContains(forLanguage) ? forLanguage : null;
    }

    /// <summary>A narration recording in the user's folder of the book: audio_record/ID.wav.</summary>
    public static string NarrationRecording(string userBookFolder, string id) => Combine(userBookFolder, NarrationFolder, id + ".wav");

    /// <summary>A face photo in the user's folder of the book: face_photo/NAME.png.</summary>
    public static string FacePhoto(string userBookFolder, string name) => Combine(userBookFolder, FacePhotoFolder, name + ".png");

    /// <summary>The material-table key of a static texture or material: its file name without extension.</summary>
    public static string StaticMaterialName(string assetName) => Path.GetFileNameWithoutExtension(assetName);
}
