using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Storage;

namespace Zorvalide.Catalogue;

/// <summary>Owns the device copy of the app-data document: installs it, and refreshes it from the catalogue server.</summary>
public sealed class ServerInterface : Component
{
    public static readonly string app_data_v3 = "app_data_v3.json";

    public Library library = null!;
    public Translation translation = null!;
    /// <summary>Raised with the "faq" of every installed document (none when it has none), for the info screen.</summary>
    public event Action<JsonValue?>? FaqInstalled;

    /// <summary>"last_modification" of the installed document; none until one is installed.</summary>
    public string? lastModif;

    /// <summary>Installs the stored document, copying the built-in one there first on the very first run. A stored
    /// document that does not install is set aside and the built-in one takes its place.</summary>
    public void InstallStoredDocument()
    {
        var storedPath = GetServerDataJsonPath();
        var storedWasDamaged = false;
        if (File.Exists(storedPath))
        {
            try
            {
                Setup(Tools.LoadJsonFromFile(storedPath));
                return;
            }
            catch (JsonDataException error)
            {
                Log.Error("Cannot install the stored app data (" + error.Message + "): it is kept as " + DamagedFile.SetAside(storedPath)
                    + " and the built-in app data is used.");
                storedWasDamaged = true;
            }
        }
        var builtIn = JsonValue.Parse(File.ReadAllBytes(GetBuiltInAppDataPath()));
        Tools.SaveJsonToFile(builtIn, storedPath);
        try
        {
            Setup(builtIn);
        }
        catch (JsonDataException error)
        {
            Log.Error("Cannot install the built-in app data: " + error.Message);
        }
        if (storedWasDamaged)
        {
            // The server's document replaces the built-in one at the next refresh, whatever its stamp.
            lastModif = null;
        }
    }

    /// <summary>Installs the document: the catalogue is built fresh and put in place only when the whole document reads,
    /// then the translations and the FAQ.</summary>
    /// <exception cref="JsonDataException">The document is malformed, whatever failed in reading it; nothing was installed.</exception>
    public void Setup(JsonValue json)
    {
        var stamp = json.RequireText("last_modification");
        var translations = json["translations"];
        if (translations is { IsObject: false })
        {
            throw new JsonDataException("The field \"translations\" must be of kind Object but is " + translations.Kind);
        }
        library.Install(json.RequireObject("book_list"));
        try
        {
            translation.LoadFromJson(translations);
            FaqInstalled?.Invoke(json["faq"]);
        }
        catch (Exception error) when (error is not JsonDataException)
        {
            throw new JsonDataException("The translations or the FAQ are malformed: " + error.Message);
        }
        lastModif = stamp;
    }

    /// <summary>Fetches the server's document and installs it when its stamp differs from the installed one; it is
    /// stored only once installed, so a document that fails leaves the running catalogue and the stored copy as they were.</summary>
    public void UpdateFromServer(Action<bool> successCallback, Action<string> errorCallback, Action finishCallback) =>
        Tools.WebRequestJson(this, GetAppDataServerUrl(), json =>
        {
            var hasNews = json.RequireText("last_modification") != lastModif;
            if (hasNews)
            {
                Setup(json);
                Store(json);
            }
            initLibraryBundlesBaseUrl(json);
            successCallback(hasNews);
        }, errorCallback, finishCallback);

    public void initLibraryBundlesBaseUrl(JsonValue json)
    {
        library.bundlesBaseUrl = Tools.GetServerUrl();
        if (json["extra"] is { IsObject: true } extra && extra["bundles_base_url"] is { IsString: true } baseUrl)
        {
            library.bundlesBaseUrl = baseUrl.AsString;
        }
    }

    private static void Store(JsonValue json)
    {
        try
        {
            Tools.SaveJsonToFile(json, GetServerDataJsonPath());
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot store the app data (it stays installed until the app ends): " + error.Message);
        }
    }

    public static string GetAppDataServerUrl() => Tools.CombinePaths(Tools.GetServerUrl(), "api", app_data_v3);

    public static string GetBuiltInAppDataPath() => Tools.CombinePaths(Engine.Folders.BuiltInDataPath, app_data_v3);

    public static string GetServerDataJsonPath() => Tools.CombinePaths(Engine.Folders.PersistentDataPath, app_data_v3);
}
