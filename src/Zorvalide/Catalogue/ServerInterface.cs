using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;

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

    /// <summary>Installs the stored document, copying the built-in one there first on the very first run.</summary>
    public void InstallStoredDocument()
    {
        var storedPath = GetServerDataJsonPath();
        if (!File.Exists(storedPath))
        {
            var builtIn = JsonValue.Parse(File.ReadAllBytes(GetBuiltInAppDataPath()));
            Tools.SaveJsonToFile(builtIn, storedPath);
        }
        try
        {
            Setup(Tools.LoadJsonFromFile(storedPath));
        }
        catch (JsonDataException error)
        {
            Log.Error("Cannot install the stored app data: " + error.Message);
        }
    }

    public void Setup(JsonValue json)
    {
        library.availableBooks = json.RequireObject("book_list");
        library.ReGenerate();
        translation.LoadFromJson(json["translations"]);
        FaqInstalled?.Invoke(json["faq"]);
        lastModif = json.RequireText("last_modification");
    }

    /// <summary>Fetches the server's document and installs it when its stamp differs from the installed one.</summary>
    public void UpdateFromServer(Action<bool> successCallback, Action<string> errorCallback, Action finishCallback) =>
        Tools.WebRequestJson(this, GetAppDataServerUrl(), json =>
        {
            initLibraryBundlesBaseUrl(json);
            var hasNews = json.RequireText("last_modification") != lastModif;
            if (hasNews)
            {
                Tools.SaveJsonToFile(json, GetServerDataJsonPath());
                Setup(json);
            }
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

    public static string GetAppDataServerUrl() => Tools.CombinePaths(Tools.GetServerUrl(), "api", app_data_v3);

    public static string GetBuiltInAppDataPath() => Tools.CombinePaths(Engine.Folders.BuiltInDataPath, app_data_v3);

    public static string GetServerDataJsonPath() => Tools.CombinePaths(Engine.Folders.PersistentDataPath, app_data_v3);
}
