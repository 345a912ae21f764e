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
    /// <remarks>The document is parsed, built and written beside the stored copy in the background; the frame thread
    /// only puts the catalogue in place and renames the file.</remarks>
    public void UpdateFromServer(Action<bool> successCallback, Action<string> errorCallback, Action finishCallback)
    {
        var (installed, serverUrl, storedPath) = (lastModif, Tools.GetServerUrl(), GetServerDataJsonPath());
        Tools.WebRequestJson(this, GetAppDataServerUrl(), json => Refresh.Prepare(this, json, installed, serverUrl, storedPath), refresh =>
        {
            if (refresh.Document != null)
            {
                try
                {
                    Install(refresh.Document);
                }
                catch
                {
                    refresh.Discard();
                    throw;
                }
                refresh.Store(storedPath);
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

    /// <summary>A server's document read in the background: its catalogue built and its text written beside the stored copy
    /// when it is news.</summary>
    private sealed class Refresh
    {
        private readonly string? written;
        private readonly string? writeError;

        private Refresh(JsonValue json, PreparedDocument? document, string? written, string? writeError)
        {
            Json = json;
            Document = document;
            this.written = written;
            this.writeError = writeError;
        }

        public JsonValue Json { get; }

        /// <summary>The document to install; none when its stamp is the installed one.</summary>
        public PreparedDocument? Document { get; }

        public static Refresh Prepare(ServerInterface store, JsonValue json, string? installed, string serverUrl, string storedPath)
        {
            if (json.RequireText("last_modification") == installed)
            {
                return new Refresh(json, null, null, null);
            }
            var document = store.Prepare(json, serverUrl);
            try
            {
                return new Refresh(json, document, AtomicFile.WriteBeside(storedPath, json.ToUtf8Json()), null);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                return new Refresh(json, document, null, error.Message);
            }
        }

        /// <summary>Puts the written text in place of the stored copy.</summary>
        public void Store(string storedPath)
        {
            var error = writeError;
            if (written != null)
            {
                try
                {
                    File.Move(written, storedPath, overwrite: true);
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    Discard();
                    error = moveError.Message;
                }
            }
            if (error != null)
            {
                Log.Error("Cannot store the app data (it stays installed until the app ends): " + error);
            }
        }

        public void Discard()
        {
            if (written != null)
            {
                File.Delete(written);
            }
        }
    }

    public static string GetAppDataServerUrl() => Tools.CombinePaths(Tools.GetServerUrl(), "api", app_data_v3);

    public static string GetBuiltInAppDataPath() => Tools.CombinePaths(Engine.Folders.BuiltInDataPath, app_data_v3);

    public static string GetServerDataJsonPath() => Tools.CombinePaths(Engine.Folders.PersistentDataPath, app_data_v3);
}
