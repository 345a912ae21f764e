/*
 * Walks a catalogue from its document down to the assets inside its packages, and gathers faults
 * as text lines instead of stopping at the first. Validate enters fresh services, makes one
 * instance and calls Run, which goes book by book. For each book the editions and stories come
 * first, because the languages and colourings they give decide what each package must hold. The
 * helpers share the problem list: a helper that returns null, false or an empty list for refused
 * data has already added the line, so its caller only skips ahead.
 */
using Zorvalide.Catalogue;
using Zorvalide.Content;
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
    /// <summary>
    /// The full path of the catalogue folder; the document and the files it names are looked up
    /// beneath it.
    /// </summary>
    private readonly string root;
    /// <summary>
    /// Grows in the order the checks run, and is the very list that Validate returns.
    /// </summary>
    private readonly List<string> problems = [];

    private CatalogueValidator(string root) => this.root = root;

    /// <summary>
    /// The entered services stay current until this method returns, so Run has to finish inside it;
    /// work put off until later would run without them.
    /// </summary>
    public static IReadOnlyList<string> Validate(string catalogueFolder)
    {
        // The app's catalogue classes read their settings from the current services: the check has its own.
        using var current = new EngineServices().Enter();
        var validator = new CatalogueValidator(Path.GetFullPath(catalogueFolder));
        validator.Run();
        return validator.problems;
    }

    /// <summary>
    /// A document that is missing or does not parse ends the check with that single problem, since
    /// there is nothing further to walk.
    /// </summary>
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
        // The single "|" evaluates all three tests, so a document that is an empty object yields
        // three problems in one run; "||" would stop at the first.
        if (!Expect(ServerInterface.app_data_v3, document, "last_modification", JsonKind.String)
            | !Expect(ServerInterface.app_data_v3, document, "faq", JsonKind.Object)
            | !Expect(ServerInterface.app_data_v3, document, "book_list", JsonKind.Object))
        {
            // Only the book list is needed to go on: a missing "faq" is reported and the books are
            // still checked.
            if (document["book_list"] is not { IsObject: true })
            {
                return;
            }
        }
        // The translations are optional: an absent key gives null, which this pattern does not
        // match.
        if (document["translations"] is { IsObject: false })
        {
            problems.Add($"{ServerInterface.app_data_v3}: \"translations\" is not an object");
        }
        foreach (var (key, entry) in document["book_list"]!.Fields)
        {
            CheckBook(key, entry);
        }
    }

    /// <summary>
    /// The book is built with the app's own class first; if that refuses the entry, its message is
    /// the book's only problem, because the later steps need the Book.
    /// </summary>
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
        // Both results are passed to every package below, so these two calls must come before the
        // loop.
        var languages = CheckVersions(where, book, entry);
        var colourings = CheckStories(where, entry);
        if (book.bundlePathServer == null)
        {
            problems.Add($"{where}: no package entry fits the runtime {Engine.RuntimeVersion}");
        }
        // Each package in the list is checked, not just the one chosen for this runtime, so an
        // entry meant for another runtime can bring problems too.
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

    /// <summary>
    /// Gives the distinct language codes of the editions that BookVersion accepts. Two editions in
    /// one language ask for one soundtrack, and a refused edition asks for none.
    /// </summary>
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
                // Added before the files are checked, so a missing cover does not also drop the
                // language from the soundtrack check.
                languages.Add(version.languageCode);
                CatalogueFile(at + ": cover", json["cover"]!.AsString);
                foreach (var publisher in RequireList(at, json, "publishers"))
                {
                    ImageFile(at + ": publisher logo", publisher, "logo");
                    Expect(at + ": publisher", publisher, "link", JsonKind.String);
                }
                foreach (var link in RequireList(at, json, "links"))
                {
                    CheckLink(at, link);
                }
            }
            catch (Exception exception) when (IsDataFault(exception))
            {
                // Caught per edition: the rest of this edition is skipped, and the next one is
                // still checked.
                problems.Add($"{at}: {exception.Message}");
            }
        }
        return languages;
    }

    /// <summary>The colourings of every story, read as the app reads them, with the names the app cannot use reported.</summary>
    private List<Colouring> CheckStories(string where, JsonValue entry)
    {
        var colourings = new List<Colouring>();
        // Maps each material key to the path of the first colouring that took it, which the clash
        // message names.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var json in RequireList(where, entry, "stories"))
        {
            if (Read(where + ": story", () => StoryEntry.Read(json)) is not { } story)
            {
                continue;
            }
            foreach (var pageJson in story.Pages)
            {
                // Tested ahead of PageEntry.Read so that the message can quote the path. A path
                // that is missing or not a string falls through to that reader.
                if (pageJson["path"] is { IsString: true } unsafePath && !SafePath.IsSegment(unsafePath.AsString))
                {
                    problems.Add($"{where}: colouring \"{unsafePath.AsString}\": the path is not a plain name");
                    continue;
                }
                if (Read(where + ": colouring", () => PageEntry.Read(pageJson)) is not { } page)
                {
                    continue;
                }
                var at = $"{where}: colouring \"{page.Path}\"";
                var lowered = MaterialTable.PageKey(page.Name);
                // With "Lion" and then "LION", both keys are "lion": the second TryAdd fails, the
                // second colouring is reported, and the first keeps the name.
                var distinct = names.TryAdd(lowered, page.Path);
                if (!distinct)
                {
                    problems.Add($"{at}: its name \"{page.Name}\" is the name of colouring \"{names[lowered]}\" once lower-cased");
                }
                foreach (var (country, _) in page.Versions.Fields)
                {
                    // Called only to see whether the version is refused; the value is dropped.
                    Read($"{at}: version \"{country}\"", () => page.VersionFor(country)!);
                }
                // A page without a config counts as readable, so its scenes are still read.
                var narrationReadable = page.Config == null || CheckNarration(at + ": config", page.Config);
                // A colouring with a clashing name or unreadable narration stays in the list, so
                // its picture, scenes and sounds are checked. The two flags only switch off the
                // steps that would report the same fault again.
                colourings.Add(new Colouring(page, distinct, narrationReadable));
            }
        }
        return colourings;
    }

    /// <summary>A page of the document: its entry, whether its material name is its own, whether its config's narration reads.</summary>
    private sealed record Colouring(PageEntry Page, bool HasOwnName, bool NarrationReadable);

    /// <summary>
    /// Runs once per package entry. A bad location or a missing file has been reported by
    /// CatalogueFile when it returns null.
    /// </summary>
    private void CheckPackage(string where, Book book, string url, List<Colouring> colourings, HashSet<string> languages)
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
        // The checks below read assets from the open package, so they all have to run before it is
        // disposed.
        using (package)
        {
            var assets = book.GetAssetsPath();
            var faces = CheckInfos(where, package, PackageLayout.Infos(assets));
            var statics = CheckStaticMaterials(where, package, assets);
            foreach (var colouring in colourings)
            {
                CheckColouring($"{where}: colouring \"{colouring.Page.Path}\"", package, assets, colouring, languages);
            }
            // Clashes within the pages or within the static assets were reported earlier and are
            // filtered out here, which leaves this step to find clashes between the groups.
            CheckMaterialTable(where, faces, colourings.Where(colouring => colouring.HasOwnName).Select(colouring => colouring.Page.Name), statics);
        }
    }

    private void CheckColouring(string where, ContentPackage package, string bookAssets, Colouring colouring, HashSet<string> languages)
    {
        var basePath = PackageLayout.ColouringFolder(bookAssets, colouring.Page.Path);
        var picture = PackageLayout.PagePicture(basePath);
        // A missing picture and a faulty one are separate problems; the bytes are read only once
        // the asset is known to be there.
        if (!package.Contains(picture))
        {
            problems.Add($"{where}: no page picture {picture}");
        }
        else if (PictureCheck.Problem(package.ReadBytes(picture), picture) is { } problem)
        {
            problems.Add($"{where}: {problem}");
        }
        // Counted in the loop so that a colouring for which ScenesOf gives nothing can be reported
        // after it.
        var scenes = 0;
        foreach (var sceneFile in PageScene.ScenesOf(package, basePath))
        {
            scenes++;
            var scene = PackageLayout.Scene(basePath, sceneFile);
            try
            {
                // Loaded only for the exceptions it may throw. After a refusal the loop body goes
                // on, so the scene's settings and soundtracks are checked in the same run.
                SceneTemplate.FromGlb(package.ReadBytes(scene)!, scene);
            }
            catch (Exception exception) when (exception is InvalidDataException or InvalidPackageException)
            {
                problems.Add($"{where}: {exception.Message}");
            }
            // A config whose narration does not read fails every scene of the page alike: it is reported once, above.
            var read = colouring.NarrationReadable ? Read($"{where}: {scene}", () => PageScene.Read(package, basePath, sceneFile, colouring.Page.Config)) : null;
            if (read != null)
            {
                CheckExtraScenes(where, package, bookAssets, PackageLayout.ExtraInfo(scene), read.ExtraInfo);
            }
            var sounds = PackageLayout.SoundFolder(basePath, sceneFile);
            // A HashSet promises no order; sorting keeps the problem lines in the same order from
            // run to run.
            foreach (var language in languages.Order(StringComparer.Ordinal))
            {
                // Null means that no soundtrack was found for this language; the message then
                // lists both candidate names.
                if (PackageLayout.FindSound(package.Contains, sounds, language, "") == null)
                {
                    var (forAll, forLanguage) = PackageLayout.SoundCandidates(sounds, language, "");
                    problems.Add($"{where}: {scene} has no soundtrack for \"{language}\" ({forAll} or {forLanguage})");
                }
            }
        }
        if (scenes == 0)
        {
            var (first, second) = (PackageLayout.SceneFiles[0], PackageLayout.SceneFiles[1]);
            problems.Add($"{where}: no scene ({PackageLayout.Scene(basePath, first)} or {PackageLayout.Scene(basePath, second)})");
        }
    }

    /// <summary>
    /// Checks the names a scene's extra info lists. A name may have several parts: "sea/fish" is
    /// tested as "sea" and "fish", and only a name whose parts all pass is looked up in the
    /// package.
    /// </summary>
    private void CheckExtraScenes(string where, ContentPackage package, string bookAssets, string name, SceneExtraInfo info)
    {
        foreach (var prefab in info.ExtraPrefab)
        {
            var extra = PackageLayout.Extra(bookAssets, prefab);
            if (prefab.Split('/').Any(part => !SafePath.IsSegment(part)))
            {
                problems.Add($"{where}: {name} names an extra scene that is not a plain name");
            }
            else if (!package.Contains(extra))
            {
                problems.Add($"{where}: {name} names the extra scene {extra}, which the package does not hold");
            }
        }
    }

    /// <summary>The config's narration as the app reads it; an id the app refuses is named as such.</summary>
    private bool CheckNarration(string where, JsonValue config)
    {
        // An "optional_audio_record" takes precedence and is treated as a list of one; otherwise
        // the items of "audio_record" are used. With neither, the list is empty and no id is
        // tested.
        var slots = config["optional_audio_record"] is { } optional ? [optional] : config["audio_record"]?.Items.ToList() ?? [];
        if (slots.Any(slot => slot["id"] is not { IsString: true } id || !SafePath.IsSegment(id.AsString)))
        {
            problems.Add($"{where}: a narration \"id\" is missing or not a plain name");
            return false;
        }
        // Read has recorded the reason when this is false.
        return Read(where, () => NarrationConfig.Read(config)) != null;
    }

    /// <summary>The face photo slot names of "infos.json", read as the book screen reads them.</summary>
    private List<string> CheckInfos(string where, ContentPackage package, string name)
    {
        var names = new List<string>();
        // The file is optional: without it there are no face names and no problem.
        if (!package.Contains(name))
        {
            return names;
        }
        // The parsing is inside the lambda too, so text that is not JSON becomes a problem line
        // through Read, just like entries that are refused.
        if (Read($"{where}: {name}", () => FacePhotoSlot.Entries(JsonValue.Parse(package.LoadAsset<string>(name) ?? ""))) is not { } slots)
        {
            return names;
        }
        foreach (var slot in slots)
        {
            if (slot["name"] is not { IsString: true } slotName || !SafePath.IsSegment(slotName.AsString))
            {
                problems.Add($"{where}: {name}: a face photo \"name\" is missing or not a plain name");
            }
            else
            {
                // Only names that passed the test reach the material table, so a bad slot is
                // reported once.
                names.Add(FacePhotoSlot.ReadName(slot));
            }
        }
        return names;
    }

    /// <summary>Static textures and materials share one table by file name: a name used twice fails the book's set-up.</summary>
    /// <returns>The names the book's table gets from them.</returns>
    private List<string> CheckStaticMaterials(string where, ContentPackage package, string bookAssets)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var assets = StaticMaterials.Assets(package.GetAllAssetNames(), bookAssets).ToList();
        // Run for its refusal alone. The loop below works out the keys again in order to name the
        // two assets that clash.
        Read(where, () => StaticMaterials.Names(assets.Select(asset => asset.Asset)));
        foreach (var (asset, isTexture) in assets)
        {
            var key = PackageLayout.StaticMaterialName(asset);
            // The first asset keeps the key, and a later one is reported against it. The picture
            // check below still runs for both.
            if (!seen.TryAdd(key, asset))
            {
                problems.Add($"{where}: {asset} and {seen[key]} both make the material \"{key}\"");
            }
            if (isTexture && PictureCheck.Problem(package.ReadBytes(asset), asset) is { } problem)
            {
                problems.Add($"{where}: {problem}");
            }
        }
        // The keys are distinct even after a clash, so the table built later does not fail again
        // on the same pair.
        return [.. seen.Keys];
    }

    /// <summary>The book's material table as the book screen builds it; names already reported above are left out.</summary>
    private void CheckMaterialTable(string where, List<string> faces, IEnumerable<string> pages, List<string> statics)
    {
        // The names are what is being tested, so one material serves as the value for all of them.
        var placeholder = new Material(BuiltInScene3D.StandardTransparent);
        Read(where, () =>
        {
            MaterialTable.Fill(
                MaterialTable.Create(),
                faces.Select(name => KeyValuePair.Create(name, placeholder)),
                pages.Select(name => KeyValuePair.Create(name, placeholder)),
                statics.Select(name => KeyValuePair.Create(name, placeholder)));
            // Read needs a function that returns an object; this value is ignored.
            return placeholder;
        });
    }

    /// <summary>What <paramref name="read"/> gives; none, with its message as a problem, when the app's reader refuses the data.</summary>
    private T? Read<T>(string where, Func<T> read) where T : class
    {
        try
        {
            return read();
        }
        catch (Exception exception) when (IsDataFault(exception) || exception is InvalidDataException)
        {
            // Recorded here so that callers need only skip on null. Exceptions outside the filter
            // pass through and end the whole validation.
            problems.Add($"{where}: {exception.Message}");
            return null;
        }
    }

    /// <summary>A link entry: a "print" link's "url" is a file of the catalogue (or a full address), a "shop" link's any address.</summary>
    private void CheckLink(string where, JsonValue link)
    {
        // A link without a "type" counts as "shop". One whose type is not a string also gets that
        // default, but is refused just below before it is used.
        var type = link["type"] is { IsString: true } given ? given.AsString : "shop";
        if (link["type"] is { IsString: false })
        {
            problems.Add($"{where}: a link's \"type\" is not a text");
            return;
        }
        if (type is not ("print" or "shop"))
        {
            problems.Add($"{where}: a link's \"type\" is \"{type}\", neither \"print\" nor \"shop\"");
            return;
        }
        var what = $"{where}: {type} link";
        ImageFile(what + " image", link, "image");
        // Expect comes first because AsString needs a string. Only a "print" url starting with "/"
        // is looked up as a file; a full address or a "shop" url just has to be text.
        if (Expect(what, link, "url", JsonKind.String) && type == "print" && link["url"]!.AsString.StartsWith('/'))
        {
            CatalogueFile(what, link["url"]!.AsString);
        }
        Expect(what, link, "description", JsonKind.String);
        Expect(what, link, "id", JsonKind.Number);
    }

    /// <summary>
    /// Applies two rules in turn: RequireFileName judges the location by throwing, then
    /// CatalogueFile demands that the file exists. The first failure ends the check, so one image
    /// gives at most one problem.
    /// </summary>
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
        // A query or fragment is not part of the file name: "/books/fox.zip?v=2" is looked up as
        // "/books/fox.zip".
        var path = location.Split('?', '#')[0];
        // Each part is unescaped before the test, so "%2e%2e" is judged as "..", the form the file
        // system would get. The test for "/" comes first, which also keeps an empty path away from
        // the slice path[1..].
        if (!path.StartsWith('/') || path.Contains('\\') || path[1..].Split('/').Any(part => !SafePath.IsSegment(Uri.UnescapeDataString(part))))
        {
            problems.Add($"{where}: \"{location}\" is not a location inside the catalogue (it must start with \"/\" and hold plain names)");
            return null;
        }
        // The leading "/" is cut off because Path.Combine drops the root when its second argument
        // is itself rooted.
        var file = Path.Combine(root, Uri.UnescapeDataString(path[1..]));
        // File.Exists is false for a directory, so a location that names a folder is reported as
        // well.
        if (!File.Exists(file))
        {
            problems.Add($"{where}: {location} does not exist in the catalogue folder");
            return null;
        }
        return file;
    }

    /// <summary>
    /// A missing or wrongly typed list is recorded by Expect and comes back empty, so callers can
    /// loop over the result without a test.
    /// </summary>
    private List<JsonValue> RequireList(string where, JsonValue json, string key) =>
        Expect(where, json, key, JsonKind.Array) ? [.. json[key]!.Items] : [];

    /// <summary>
    /// Adds at most one problem: either the key is missing or its kind differs. After true, callers
    /// may read json[key] as that kind.
    /// </summary>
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

    /// <summary>
    /// The exceptions counted as a fault in the catalogue's data. Another kind, such as an
    /// IOException, is not turned into a problem line and stops the run.
    /// </summary>
    private static bool IsDataFault(Exception exception) =>
        exception is JsonDataException or FormatException or OverflowException or InvalidCastException;
}
