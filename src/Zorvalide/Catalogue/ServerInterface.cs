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

    /// <summary>The server's entity tags of the installed document, as far as they are known; sent with a refresh.</summary>
    private IReadOnlyList<string> installedTags = [];

    /// <summary>The installed document's "extra" → "bundles_base_url", for a refresh that the server answers with 304.</summary>
    private string? installedBundlesBaseUrl;

    /// <summary>How many installs were begun, and which of them installed the document that the stored copy holds (0: none).
    /// A refreshed document is put in place only when no install began after its own.</summary>
    private int installs;
    private int storedInstall;

    /// <summary>Installs the stored document, copying the built-in one there first on the very first run. A stored
    /// document that does not install is set aside and the built-in one takes its place.</summary>
    public void InstallStoredDocument() => InstallStoredDocument(ReadStoredDocument());

    /// <summary>Starts reading and building the stored document on the thread pool (none when there is none yet), so
    /// that a large catalogue is read while the scene is built; <see cref="InstallStoredDocument(Task{PreparedDocument})"/>
    /// installs it.</summary>
    public Task<PreparedDocument?> ReadStoredDocument()
    {
        var (storedPath, tagPath, serverUrl) = (GetServerDataJsonPath(), GetServerDataTagPath(), Tools.GetServerUrl());
        return EngineServices.RunInBackground(() => File.Exists(storedPath) ? Prepare(Tools.LoadJsonFromFile(storedPath), serverUrl, DocumentTags.Read(tagPath)) : null);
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
                storedInstall = installs;
                return;
            }
        }
        catch (JsonDataException error)
        {
            Log.Error("Cannot install the stored app data (" + error.Message + "): it is kept as " + DamagedFile.SetAside(storedPath)
                + " and the built-in app data is used.");
            storedWasDamaged = true;
        }
        // The built-in document is not the server's: it has no tag.
        File.Delete(GetServerDataTagPath());
        var builtIn = JsonValue.Parse(File.ReadAllBytes(GetBuiltInAppDataPath()));
        Tools.SaveJsonToFile(builtIn, storedPath);
        try
        {
            Setup(builtIn);
            storedInstall = installs;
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
    /// <param name="entityTags">The catalogue server's tags of this very document, as far as they are known.</param>
    /// <exception cref="JsonDataException">The document is malformed, whatever failed in reading it.</exception>
    public PreparedDocument Prepare(JsonValue json, string serverUrl, IReadOnlyList<string>? entityTags = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        var stamp = json.RequireText("last_modification");
        var translations = json["translations"];
        if (translations is { IsObject: false })
        {
            throw new JsonDataException("The field \"translations\" must be of kind Object but is " + translations.Kind);
        }
        var catalogue = library.Build(json.RequireObject("book_list"), serverUrl);
        return new PreparedDocument(stamp, translations, json["faq"], catalogue, BundlesBaseUrlOf(json), entityTags ?? []);
    }

    /// <summary>Installs a prepared document, in order: the catalogue, the translations, the FAQ, the stamp.</summary>
    /// <exception cref="JsonDataException">The translations or the FAQ fail; the catalogue is already in place.</exception>
    public void Install(PreparedDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        // Until the whole document is in, no tag: a refresh then asks for the document whatever it is.
        installedTags = [];
        installs++;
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
        installedBundlesBaseUrl = document.BundlesBaseUrl;
        installedTags = document.EntityTags;
    }

    /// <summary>Fetches the server's document and installs it when its stamp differs from the installed one; it is
    /// stored only once installed, so a document that fails leaves the running catalogue and the stored copy as they were.</summary>
    /// <remarks>The request names the installed document's entity tags when they are known (If-None-Match): a 304 answer means the
    /// installed document is the server's, so nothing is parsed, stored or installed and its own "extra" gives the package base URL.
    /// Otherwise the document is parsed and built in the background, and the frame thread only puts the catalogue in
    /// place. The text is then stored as the server sent it, with its tag, written and flushed to disk in the background: the callbacks
    /// do not wait for the disk, and a store that fails is logged, the document staying installed until the app ends. An answer with
    /// the installed stamp whose text is the stored copy's adds its tag to the stored copy's (the server tags each content coding).</remarks>
    public void UpdateFromServer(Action<bool> successCallback, Action<string> errorCallback, Action finishCallback)
    {
        var (serverUrl, bundlesBaseUrl) = (Tools.GetServerUrl(), installedBundlesBaseUrl);
        var known = new Known(lastModif, installedTags, installs, storedInstall == installs ? GetServerDataJsonPath() : null, GetServerDataTagPath());
        Tools.WebRequestJson(this, GetAppDataServerUrl(), DocumentTags.IfNoneMatch(known.Tags), Refresh.NotModified,
            (json, text, tag) => Refresh.Prepare(this, json, text, tag, known, serverUrl), refresh =>
        {
            if (refresh.Document != null)
            {
                Install(refresh.Document);
                StoreInBackground(refresh.Text, refresh.Document.EntityTags);
            }
            else if (refresh.Learned is { } learned)
            {
                KeepLearnedTags(learned, known.Install);
            }
            if (refresh.Json != null)
            {
                initLibraryBundlesBaseUrl(refresh.Json);
            }
            else
            {
                SetBundlesBaseUrl(bundlesBaseUrl);
            }
            successCallback(refresh.Document != null);
        }, errorCallback, finishCallback);
    }

    public void initLibraryBundlesBaseUrl(JsonValue json) => SetBundlesBaseUrl(BundlesBaseUrlOf(json));

    private void SetBundlesBaseUrl(string? documentBaseUrl) => library.bundlesBaseUrl = documentBaseUrl ?? Tools.GetServerUrl();

    private static string? BundlesBaseUrlOf(JsonValue json) =>
        json["extra"] is { IsObject: true } extra && extra["bundles_base_url"] is { IsString: true } baseUrl ? baseUrl.AsString : null;

    /// <summary>Puts the tags learned for the stored copy in place, unless another document was installed since they were asked for.</summary>
    private void KeepLearnedTags(LearnedTags learned, int install)
    {
        try
        {
            if (install == installs && storedInstall == installs)
            {
                File.Move(learned.Written, GetServerDataTagPath(), overwrite: true);
                installedTags = learned.Tags;
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot keep the app data's tags: " + error.Message);
        }
        finally
        {
            File.Delete(learned.Written);
        }
    }

    private void StoreInBackground(byte[] text, IReadOnlyList<string> tags)
    {
        var (storedPath, tagPath) = (GetServerDataJsonPath(), GetServerDataTagPath());
        var install = installs;
        var writing = EngineServices.RunInBackground(() => WriteBeside(storedPath, text, tagPath, tags));
        StartTask(PutInPlaceOnceWritten(writing, install, storedPath, tagPath));
    }

    /// <summary>Writes the document and its tag beside their files, to be moved there.</summary>
    private static (string Document, string? Tag) WriteBeside(string storedPath, byte[] text, string tagPath, IReadOnlyList<string> tags)
    {
        var document = AtomicFile.WriteBeside(storedPath, text);
        try
        {
            return (document, tags.Count == 0 ? null : AtomicFile.WriteBeside(tagPath, DocumentTags.Encode(tags)));
        }
        catch
        {
            File.Delete(document);
            throw;
        }
    }

    /// <summary>Puts the written document and its tag in place. The old tag goes first and the new one comes last, so that a
    /// crash in between leaves a stored copy without a tag, never a tag of another document.</summary>
    private IEnumerator PutInPlaceOnceWritten(Task<(string Document, string? Tag)> writing, int install, string storedPath, string tagPath)
    {
        while (!writing.IsCompleted)
        {
            yield return null;
        }
        try
        {
            var written = writing.GetAwaiter().GetResult();
            try
            {
                if (install != installs)
                {
                    // A later document is installed: it is the one to store.
                    yield break;
                }
                File.Delete(tagPath);
                File.Move(written.Document, storedPath, overwrite: true);
                if (written.Tag != null)
                {
                    File.Move(written.Tag, tagPath, overwrite: true);
                }
                storedInstall = install;
            }
            finally
            {
                File.Delete(written.Document);
                if (written.Tag != null)
                {
                    File.Delete(written.Tag);
                }
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot store the app data (it stays installed until the app ends): " + error.Message);
        }
    }

    /// <summary>What a refresh knows of the installed document when it asks: its stamp, its tags, which install it was, and the
    /// stored copy's path when the stored copy holds it.</summary>
    private sealed record Known(string? Stamp, IReadOnlyList<string> Tags, int Install, string? StoredPath, string TagPath);

    /// <summary>The stored copy's tags with one more that the server gave its text, written beside the tag file.</summary>
    private sealed record LearnedTags(IReadOnlyList<string> Tags, string Written);

    /// <summary>A server's document read in the background, with its catalogue built when it is news; no document at all when
    /// the server answered that the installed one is current.</summary>
    private sealed record Refresh(JsonValue? Json, byte[] Text, PreparedDocument? Document, LearnedTags? Learned)
    {
        public static readonly Refresh NotModified = new(null, [], null, null);

        public static Refresh Prepare(ServerInterface store, JsonValue json, byte[] text, string? tag, Known known, string serverUrl)
        {
            if (json.RequireText("last_modification") != known.Stamp)
            {
                return new(json, text, store.Prepare(json, serverUrl, tag == null ? [] : [tag]), null);
            }
            return new(json, text, null, tag != null && !known.Tags.Contains(tag) && IsStoredText(known.StoredPath, text)
                ? Learn(known, tag) : null);
        }

        /// <summary>Whether the stored copy holds <paramref name="text"/>: then the tag the server gave it is the stored copy's too.</summary>
        private static bool IsStoredText(string? storedPath, byte[] text)
        {
            try
            {
                return storedPath != null && new FileInfo(storedPath).Length == text.Length && File.ReadAllBytes(storedPath).AsSpan().SequenceEqual(text);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        private static LearnedTags? Learn(Known known, string tag)
        {
            var tags = DocumentTags.With(known.Tags, tag);
            try
            {
                return new LearnedTags(tags, AtomicFile.WriteBeside(known.TagPath, DocumentTags.Encode(tags)));
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    public static string GetAppDataServerUrl() => Tools.CombinePaths(Tools.GetServerUrl(), "api", app_data_v3);

    public static string GetBuiltInAppDataPath() => Tools.CombinePaths(Engine.Folders.BuiltInDataPath, app_data_v3);

    public static string GetServerDataJsonPath() => Tools.CombinePaths(Engine.Folders.PersistentDataPath, app_data_v3);

    /// <summary>The catalogue server's entity tag of the stored copy, beside it; there is none when its tag is not known.</summary>
    public static string GetServerDataTagPath() => GetServerDataJsonPath() + ".etag";
}
