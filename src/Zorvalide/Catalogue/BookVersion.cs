using System.Collections;
using System.Globalization;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Catalogue;

/// <summary>One edition of a book for one country.</summary>
/// <remarks>Every field is checked before construction (<see cref="BuiltEdition"/>); the texts but the language are
/// decoded on first use, and kept apart, since a search by ISBN or id makes every edition of a catalogue.</remarks>
public sealed class BookVersion
{
    public readonly Book book;
    public readonly string countryCode;
    public readonly string languageCode;
    public readonly bool isBeta;
    public readonly bool isDeactivate;
    public readonly bool isHidden;
    public readonly List<string>? countryRestricted;

    /// <summary>The version entry, read again for the texts when they are first asked for.</summary>
    private readonly JsonNode entryNode;
    private readonly string serverUrl;
    private readonly int position;
    private DecodedTexts? decoded;

    public BookVersion(Book pBook, JsonValue pJson, string pCountryCode)
        : this(BuiltEdition.Read(pBook, pCountryCode, JsonNode.Of(pJson), -1), Tools.GetServerUrl())
    {
        Decoded.Entry = pJson;
    }

    /// <summary>An edition of a catalogue build, of the entry it read and checked.</summary>
    internal BookVersion(BuiltEdition edition, string pServerUrl)
    {
        book = edition.Book;
        countryCode = edition.CountryCode;
        entryNode = edition.Entry;
        languageCode = edition.LanguageCode;
        isBeta = edition.IsBeta;
        isDeactivate = edition.IsDeactivate;
        isHidden = edition.IsHidden;
        countryRestricted = edition.CountryRestricted;
        serverUrl = pServerUrl;
        position = edition.Position;
    }

    /// <summary>The whole version entry.</summary>
    public JsonValue json => Decoded.Entry ??= book.json.Require("book_versions").FieldAt(position).Value;

    public string title => Decoded.Title ??= Entry.Title;

    public string description => Decoded.Description ??= Entry.Description;

    public string isbn => Decoded.Isbn ??= Entry.Isbn;

    /// <summary>"id" as a single-precision number prints in general format: 412 gives "412".</summary>
    public string serverId => Decoded.ServerId ??= Entry.ServerId;

    public string coverUrl => Decoded.CoverUrl ??= serverUrl + Entry.Cover;

    private DecodedTexts Decoded => decoded ??= new DecodedTexts();

    /// <summary>The entry as read at construction, which it passed.</summary>
    private EditionEntry Entry => EditionEntry.Read(entryNode);

    public List<JsonValue> GetLinks() => json.RequireList("links");

    public List<JsonValue> GetPublishers() => json.RequireList("publishers");

    public string GetCoverName() => Tools.CombinePaths(book.path, "cover_" + countryCode + ".jpg");

    public string GetCoverLocalPath() => Tools.CombinePaths(Engine.Folders.PersistentDataPath, "covers", GetCoverName());

    public Texture2D GetCoverTexture() => Tools.TextureFromPath(GetCoverLocalPath());

    /// <summary>The selected user's folder for this book.</summary>
    public string GetPersistanteUserBookPath() =>
        Tools.CombinePaths(Engine.Folders.PersistentDataPath, UsersManager.GetSelectedUserId().ToString(CultureInfo.InvariantCulture), book.GetPath());

    /// <summary>Fetches the cover and stores it as PNG under <see cref="GetCoverLocalPath"/>.</summary>
    /// <param name="errorCallback">Takes the line for the log, which the caller writes or not.</param>
    public IEnumerator DownloadCover(Action<Texture2D> successCallback, Action<string> errorCallback, Action finishCallback)
    {
        var location = Entry.Cover;
        if (WebAddress.OnServer(serverUrl, location) is not { } address)
        {
            errorCallback("Download Cover for book version id: " + serverId + " " + title + " error: the cover \"" + location + "\" is not a path on the catalogue server");
            finishCallback();
            yield break;
        }
        using var request = WebRequest.Get(address);
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }
        var error = request.Error;
        if (string.IsNullOrEmpty(error))
        {
            // Decoding and storing take milliseconds a cover: off the frame thread, so that a screen of new tiles keeps moving.
            var (data, localPath) = (request.Data, GetCoverLocalPath());
            var storing = EngineServices.RunInBackground(() => DecodeAndStore(data, localPath));
            while (!storing.IsCompleted)
            {
                yield return null;
            }
            if (storing.GetAwaiter().GetResult() is { } cover)
            {
                successCallback(cover);
                finishCallback();
                yield break;
            }
            error = "the answer is not a PNG or JPEG image";
        }
        errorCallback("Download Cover for book version id: " + serverId + " " + title + " error: " + error);
        finishCallback();
    }

    /// <summary>The image of <paramref name="data"/>, stored as PNG at <paramref name="path"/>; none when it is no image.</summary>
    private static Texture2D? DecodeAndStore(byte[] data, string path)
    {
        var cover = new Texture2D(2, 2);
        if (!cover.LoadImage(data))
        {
            return null;
        }
        Tools.SaveTextureToPath(cover, path);
        return cover;
    }

    /// <summary>What the edition has read of its entry so far.</summary>
    private sealed class DecodedTexts
    {
        public JsonValue? Entry;
        public string? Title;
        public string? Description;
        public string? Isbn;
        public string? ServerId;
        public string? CoverUrl;
    }
}
