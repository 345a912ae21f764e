using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Tool.Content;

/// <summary>
/// Checks a catalogue folder the way the app will use it: the app-data document read by the app's own
/// catalogue classes, and every package, cover, logo, shop image, page picture, scene and soundtrack the
/// document and the packages name. Each problem is one line naming where it is.
/// </summary>
public sealed class CatalogueValidator
{
    private readonly string root;
    private readonly List<string> problems = [];

    private CatalogueValidator(string root) => this.root = root;

    public static IReadOnlyList<string> Validate(string catalogueFolder)
    {
        // The app's catalogue classes read their settings from the current services: the check has its own.
        using var current = new EngineServices().Enter();
        var validator = new CatalogueValidator(Path.GetFullPath(catalogueFolder));
        validator.Run();
        return validator.problems;
    }

    private void Run()
    {
        var documentPath = Path.Combine(root, ServerInterface.app_data_v3);
        if (!File.Exists(documentPath))
        {
            problems.Add($"{ServerInterface.app_data_v3}: missing");
            return;
        }
        JsonValue document;
        try
        {
            document = JsonValue.Parse(File.ReadAllBytes(documentPath));
        }
        catch (JsonDataException exception)
        {
            problems.Add($"{ServerInterface.app_data_v3}: not JSON: {exception.Message}");
            return;
        }
        if (!Expect(ServerInterface.app_data_v3, document, "last_modification", JsonKind.String)
            | !Expect(ServerInterface.app_data_v3, document, "faq", JsonKind.Object)
            | !Expect(ServerInterface.app_data_v3, document, "book_list", JsonKind.Object))
        {
            if (document["book_list"] is not { IsObject: true })
            {
                return;
            }
        }
        if (document["translations"] is { IsObject: false })
        {
            problems.Add($"{ServerInterface.app_data_v3}: \"translations\" is not an object");
        }
        foreach (var (key, entry) in document["book_list"]!.Fields)
        {
            CheckBook(key, entry);
        }
    }

    private void CheckBook(string key, JsonValue entry)
    {
        var where = $"book \"{key}\"";
        Book book;
        try
        {
            book = new Book(entry, JsonValue.NewObject());
        }
        catch (Exception exception) when (IsDataFault(exception))
        {
            problems.Add($"{where}: {exception.Message}");
            return;
        }
        if (book.path != key)
        {
            problems.Add($"{where}: its \"path\" \"{book.path}\" differs from its key");
        }
        var languages = CheckVersions(where, book, entry);
        var colourings = CheckStories(where, entry);
        if (book.bundlePathServer == null)
        {
            problems.Add($"{where}: no package entry fits the runtime {Engine.RuntimeVersion}");
        }
        foreach (var package in entry["bundles"]!["android"]!.Items)
        {
            if (package["url"] is { IsString: true } url)
            {
                CheckPackage($"{where}: package {url.AsString}", book, url.AsString, colourings, languages);
            }
            else
            {
                problems.Add($"{where}: a package entry has no \"url\" text");
            }
        }
    }

    private HashSet<string> CheckVersions(string where, Book book, JsonValue entry)
    {
        var languages = new HashSet<string>(StringComparer.Ordinal);
        if (entry["book_versions"] is not { IsObject: true } versions)
        {
            problems.Add($"{where}: \"book_versions\" is missing or not an object");
            return languages;
        }
        foreach (var (country, json) in versions.Fields)
        {
            var at = $"{where}: edition \"{country}\"";
            try
            {
                var version = new BookVersion(book, json, country);
                languages.Add(version.languageCode);
                CatalogueFile(at + ": cover", json["cover"]!.AsString);
                foreach (var publisher in RequireList(at, json, "publishers"))
                {
                    ImageFile(at + ": publisher logo", publisher, "logo");
                    Expect(at + ": publisher", publisher, "link", JsonKind.String);
                }
                foreach (var link in RequireList(at, json, "links"))
                {
                    ImageFile(at + ": shop link image", link, "image");
                    Expect(at + ": shop link", link, "url", JsonKind.String);
                    Expect(at + ": shop link", link, "description", JsonKind.String);
                    Expect(at + ": shop link", link, "id", JsonKind.Number);
                }
            }
            catch (Exception exception) when (IsDataFault(exception))
            {
                problems.Add($"{at}: {exception.Message}");
            }
        }
        return languages;
    }

    /// <summary>The colourings of every story: their paths and configurations, checked for names the app cannot use.</summary>
    private List<(string Path, JsonValue? Config)> CheckStories(string where, JsonValue entry)
    {
        var colourings = new List<(string, JsonValue?)>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var story in RequireList(where, entry, "stories"))
        {
            Expect(where + ": story", story, "versions", JsonKind.Object);
            foreach (var page in RequireList(where + ": story", story, "pages"))
            {
                if (!Expect(where + ": colouring", page, "path", JsonKind.String) | !Expect(where + ": colouring", page, "name", JsonKind.String))
                {
                    continue;
                }
                var path = page["path"]!.AsString;
                var at = $"{where}: colouring \"{path}\"";
                if (!SafePath.IsSegment(path))
                {
                    problems.Add($"{at}: the path is not a plain name");
                    continue;
                }
                var lowered = page["name"]!.AsString.ToLowerInvariant();
                if (!names.TryAdd(lowered, path))
                {
                    problems.Add($"{at}: its name \"{page["name"]!.AsString}\" is the name of colouring \"{names[lowered]}\" once lower-cased");
                }
                if (Expect(at, page, "versions", JsonKind.Object))
                {
                    foreach (var (country, version) in page["versions"]!.Fields)
                    {
                        Expect($"{at}: version \"{country}\"", version, "title", JsonKind.String);
                    }
                }
                var config = page["config"];
                if (config != null)
                {
                    CheckNarrationIds(at + ": config", config);
                }
                colourings.Add((path, config));
            }
        }
        return colourings;
    }

    private void CheckPackage(string where, Book book, string url, List<(string Path, JsonValue? Config)> colourings, HashSet<string> languages)
    {
        if (CatalogueFile(where, url) is not { } file)
        {
            return;
        }
        ContentPackage package;
        try
        {
            package = ContentPackage.Open(file);
        }
        catch (InvalidPackageException exception)
        {
            problems.Add($"{where}: {exception.Message}");
            return;
        }
        using (package)
        {
            var assets = book.GetAssetsPath();
            CheckInfos(where, package, Tools.CombinePaths(assets, "infos.json"));
            CheckStaticMaterials(where, package, assets);
            foreach (var (path, config) in colourings)
            {
                CheckColouring($"{where}: colouring \"{path}\"", package, assets, Tools.CombinePaths(assets, path), config, languages);
            }
        }
    }

    private void CheckColouring(string where, ContentPackage package, string bookAssets, string basePath, JsonValue? config, HashSet<string> languages)
    {
        var picture = Tools.CombinePaths(basePath, "image.png");
        if (!package.Contains(picture))
        {
            problems.Add($"{where}: no page picture {picture}");
        }
        else if (!new Texture2D(2, 2).LoadImage(package.ReadBytes(picture)))
        {
            problems.Add($"{where}: {picture} is not a PNG or JPEG picture");
        }
        var scenes = 0;
        foreach (var (sceneFile, soundFolder) in (ReadOnlySpan<(string, string)>)[("scene.fbx", "sounds"), ("scene_1.fbx", "sounds_1")])
        {
            var scene = Tools.CombinePaths(basePath, sceneFile);
            if (!package.Contains(scene))
            {
                continue;
            }
            scenes++;
            try
            {
                SceneTemplate.FromGlb(package.ReadBytes(scene)!, scene);
            }
            catch (Exception exception) when (exception is InvalidDataException or InvalidPackageException)
            {
                problems.Add($"{where}: {exception.Message}");
            }
            CheckExtraInfo(where, package, bookAssets, scene + ".json", config == null);
            var sounds = Tools.CombinePaths(basePath, soundFolder);
            if (!package.Contains(Tools.CombinePaths(sounds, "all.mp3")))
            {
                foreach (var language in languages.Order(StringComparer.Ordinal))
                {
                    if (!package.Contains(Tools.CombinePaths(sounds, language + ".mp3")))
                    {
                        problems.Add($"{where}: {scene} has no soundtrack for \"{language}\" ({sounds}/all.mp3 or {sounds}/{language}.mp3)");
                    }
                }
            }
        }
        if (scenes == 0)
        {
            problems.Add($"{where}: no scene ({basePath}/scene.fbx or {basePath}/scene_1.fbx)");
        }
    }

    private void CheckExtraInfo(string where, ContentPackage package, string bookAssets, string name, bool narrationsFromHere)
    {
        if (ReadJson(where, package, name) is not { } info)
        {
            return;
        }
        foreach (var prefab in info["extra_prefab"]?.Items ?? [])
        {
            var extra = prefab.IsString ? Tools.CombinePaths(bookAssets, "extra", prefab.AsString) : null;
            if (extra == null || prefab.AsString.Split('/').Any(part => !SafePath.IsSegment(part)))
            {
                problems.Add($"{where}: {name} names an extra scene that is not a plain name");
            }
            else if (!package.Contains(extra))
            {
                problems.Add($"{where}: {name} names the extra scene {extra}, which the package does not hold");
            }
        }
        if (narrationsFromHere)
        {
            CheckNarrationIds($"{where}: {name}", info);
        }
    }

    private void CheckNarrationIds(string where, JsonValue config)
    {
        var slots = config["optional_audio_record"] is { } optional ? [optional] : config["audio_record"]?.Items.ToList() ?? [];
        foreach (var slot in slots)
        {
            if (slot["id"] is not { IsString: true } id || !SafePath.IsSegment(id.AsString))
            {
                problems.Add($"{where}: a narration \"id\" is missing or not a plain name");
            }
        }
    }

    private void CheckInfos(string where, ContentPackage package, string name)
    {
        if (ReadJson(where, package, name) is not { } infos)
        {
            return;
        }
        foreach (var slot in infos["face_photo"]?.Items ?? [])
        {
            if (slot["name"] is not { IsString: true } slotName || !SafePath.IsSegment(slotName.AsString))
            {
                problems.Add($"{where}: {name}: a face photo \"name\" is missing or not a plain name");
            }
        }
    }

    /// <summary>Static textures and materials share one table by file name: a name used twice fails the book's set-up.</summary>
    private void CheckStaticMaterials(string where, ContentPackage package, string bookAssets)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in (string[])["static_texture/", "static_material/"])
        {
            var prefix = Tools.CombinePaths(bookAssets, folder);
            foreach (var asset in package.GetAllAssetNames().Where(asset => asset.StartsWith(prefix, StringComparison.Ordinal)))
            {
                var key = Path.GetFileNameWithoutExtension(asset);
                if (!seen.TryAdd(key, asset))
                {
                    problems.Add($"{where}: {asset} and {seen[key]} both make the material \"{key}\"");
                }
                if (folder == "static_texture/" && !new Texture2D(2, 2).LoadImage(package.ReadBytes(asset)))
                {
                    problems.Add($"{where}: {asset} is not a PNG or JPEG picture");
                }
            }
        }
    }

    private JsonValue? ReadJson(string where, ContentPackage package, string name)
    {
        if (!package.Contains(name))
        {
            return null;
        }
        try
        {
            var json = JsonValue.Parse(package.ReadBytes(name));
            if (json.IsObject)
            {
                return json;
            }
            problems.Add($"{where}: {name} is not a JSON object");
        }
        catch (Exception exception) when (exception is JsonDataException or InvalidPackageException)
        {
            problems.Add($"{where}: {name}: {exception.Message}");
        }
        return null;
    }

    private void ImageFile(string where, JsonValue entry, string key)
    {
        if (!Expect(where, entry, key, JsonKind.String))
        {
            return;
        }
        var location = entry[key]!.AsString;
        try
        {
            SafePath.RequireFileName(location, key);
        }
        catch (JsonDataException exception)
        {
            problems.Add($"{where}: {exception.Message}");
            return;
        }
        CatalogueFile(where, location);
    }

    /// <summary>The file at a location relative to the server base URL, inside the catalogue folder; none, with the problem, otherwise.</summary>
    private string? CatalogueFile(string where, string location)
    {
        var path = location.Split('?', '#')[0];
        if (!path.StartsWith('/') || path.Contains('\\') || path[1..].Split('/').Any(part => !SafePath.IsSegment(Uri.UnescapeDataString(part))))
        {
            problems.Add($"{where}: \"{location}\" is not a location inside the catalogue (it must start with \"/\" and hold plain names)");
            return null;
        }
        var file = Path.Combine(root, Uri.UnescapeDataString(path[1..]));
        if (!File.Exists(file))
        {
            problems.Add($"{where}: {location} does not exist in the catalogue folder");
            return null;
        }
        return file;
    }

    private List<JsonValue> RequireList(string where, JsonValue json, string key) =>
        Expect(where, json, key, JsonKind.Array) ? [.. json[key]!.Items] : [];

    private bool Expect(string where, JsonValue json, string key, JsonKind kind)
    {
        var value = json[key];
        if (value == null)
        {
            problems.Add($"{where}: \"{key}\" is missing");
            return false;
        }
        if (value.Kind != kind)
        {
            problems.Add($"{where}: \"{key}\" is {value.Kind}, not {kind}");
            return false;
        }
        return true;
    }

    private static bool IsDataFault(Exception exception) =>
        exception is JsonDataException or FormatException or OverflowException or InvalidCastException;
}
