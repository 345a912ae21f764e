using System.Collections;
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

    /// <summary>How many refreshed documents were sent to be stored: only the last one is put in place.</summary>
    private int storesStarted;

    /// <summary>Installs the stored document, copying the built-in one there first on the very first run. A stored
    /// document that does not install is set aside and the built-in one takes its place.</summary>
    public void InstallStoredDocument() => InstallStoredDocument(ReadStoredDocument());

    /// <summary>Starts reading and building the stored document on the thread pool (none when there is none yet), so
    /// that a large catalogue is read while the scene is built; <see cref="InstallStoredDocument(Task{PreparedDocument})"/>
    /// installs it.</summary>
    public Task<PreparedDocument?> ReadStoredDocument()
    {
        var (storedPath, serverUrl) = (GetServerDataJsonPath(), Tools.GetServerUrl());
        return EngineServices.RunInBackground(() => File.Exists(storedPath) ? Prepare(Tools.LoadJsonFromFile(storedPath), serverUrl) : null);
    }

    /// <inheritdoc cref="InstallStoredDocument()"/>
    /// <param name="reading">The stored document read by <see cref="ReadStoredDocument"/>.</param>
    public void InstallStoredDocument(Task<PreparedDocument?> reading)
    {
        ArgumentNullException.ThrowIfNull(reading);
        var storedPath = GetServerDataJsonPath();
        var storedWasDamaged = false;
        try
        {
            if (reading.GetAwaiter().GetResult() is { } stored)
            {
                Install(stored);
                return;
            }
        }
        catch (JsonDataException error)
        {
            Log.Error("Cannot install the stored app data (" + error.Message + "): it is kept as " + DamagedFile.SetAside(storedPath)
                + " and the built-in app data is used.");
            storedWasDamaged = true;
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
    public void Setup(JsonValue json) => Install(Prepare(json, Tools.GetServerUrl()));

    /// <summary>Reads <paramref name="json"/> and builds its catalogue without touching the scene (a refresh does it in the
    /// background); <paramref name="json"/> is the caller's until the result is installed.</summary>
    /// <exception cref="JsonDataException">The document is malformed, whatever failed in reading it.</exception>
    public PreparedDocument Prepare(JsonValue json, string serverUrl)
    {
        ArgumentNullException.ThrowIfNull(json);
        var stamp = json.RequireText("last_modification");
        var translations = json["translations"];
        if (translations is { IsObject: false })
        {
            throw new JsonDataException("The field \"translations\" must be of kind Object but is " + translations.Kind);
        }
        var catalogue = library.Build(json.RequireObject("book_list"), serverUrl);
        return new PreparedDocument(stamp, translations, json["faq"], catalogue);
    }

    /// <summary>Installs a prepared document, in order: the catalogue, the translations, the FAQ, the stamp.</summary>
    /// <exception cref="JsonDataException">The translations or the FAQ fail; the catalogue is already in place.</exception>
    public void Install(PreparedDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        library.Install(document.Catalogue);
        try
        {
            translation.LoadFromJson(document.Translations);
            FaqInstalled?.Invoke(document.Faq);
        }
        catch (Exception error) when (error is not JsonDataException)
        {
            throw new JsonDataException("The translations or the FAQ are malformed: " + error.Message);
        }
        lastModif = document.Stamp;
    }

    /// <summary>Fetches the server's document and installs it when its stamp differs from the installed one; it is
    /// stored only once installed, so a document that fails leaves the running catalogue and the stored copy as they were.</summary>
    /// <remarks>The document is parsed and built in the background, and the frame thread only puts the catalogue in
    /// place. The text is then stored as the server sent it, written and flushed to disk in the background: the callbacks
    /// do not wait for the disk, and a store that fails is logged, the document staying installed until the app ends.</remarks>
    public void UpdateFromServer(Action<bool> successCallback, Action<string> errorCallback, Action finishCallback)
    {
        var (installed, serverUrl) = (lastModif, Tools.GetServerUrl());
        Tools.WebRequestJson(this, GetAppDataServerUrl(), (json, text) => Refresh.Prepare(this, json, text, installed, serverUrl), refresh =>
        {
            if (refresh.Document != null)
            {
                Install(refresh.Document);
                StoreInBackground(refresh.Text);
            }
            initLibraryBundlesBaseUrl(refresh.Json);
            successCallback(refresh.Document != null);
        }, errorCallback, finishCallback);
    }

    public void initLibraryBundlesBaseUrl(JsonValue json)
    {
        library.bundlesBaseUrl = Tools.GetServerUrl();
        if (json["extra"] is { IsObject: true } extra && extra["bundles_base_url"] is { IsString: true } baseUrl)
        {
            library.bundlesBaseUrl = baseUrl.AsString;
        }
    }

    private void StoreInBackground(byte[] text)
    {
        var storedPath = GetServerDataJsonPath();
        var store = ++storesStarted;
        var writing = EngineServices.RunInBackground(() => AtomicFile.WriteBeside(storedPath, text));
        StartTask(PutInPlaceOnceWritten(writing, store, storedPath));
    }

    private IEnumerator PutInPlaceOnceWritten(Task<string> writing, int store, string storedPath)
    {
        while (!writing.IsCompleted)
        {
            yield return null;
        }
        try
        {
            var written = writing.GetAwaiter().GetResult();
            if (store != storesStarted)
            {
                // A later refresh's document is installed: it is the one to store.
                File.Delete(written);
                yield break;
            }
            try
            {
                File.Move(written, storedPath, overwrite: true);
            }
            catch
            {
                File.Delete(written);
                throw;
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot store the app data (it stays installed until the app ends): " + error.Message);
        }
    }

    /// <summary>A server's document read in the background, with its catalogue built when it is news.</summary>
    private sealed record Refresh(JsonValue Json, byte[] Text, PreparedDocument? Document)
    {
        public static Refresh Prepare(ServerInterface store, JsonValue json, byte[] text, string? installed, string serverUrl) =>
            new(json, text, json.RequireText("last_modification") == installed ? null : store.Prepare(json, serverUrl));
    }

    public static string GetAppDataServerUrl() => Tools.CombinePaths(Tools.GetServerUrl(), "api", app_data_v3);

    public static string GetBuiltInAppDataPath() => Tools.CombinePaths(Engine.Folders.BuiltInDataPath, app_data_v3);

    public static string GetServerDataJsonPath() => Tools.CombinePaths(Engine.Folders.PersistentDataPath, app_data_v3);
}
