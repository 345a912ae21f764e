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
/// <remarks>Every field is checked at construction; the texts are decoded on first use, since a catalogue
/// build makes thousands of editions of which a screen shows a few.</remarks>
public sealed class BookVersion
{
    public readonly Book book;
    public readonly string countryCode;
    public readonly string languageCode;
    public readonly bool isBeta;
    public readonly bool isDeactivate;
    public readonly bool isHidden;
    public readonly List<string>? countryRestricted;
    public readonly JsonValue json;

    private readonly JsonValue titleValue;
    private readonly JsonValue descriptionValue;
    private readonly JsonValue isbnValue;
    private readonly JsonValue idValue;
    private readonly JsonValue coverValue;
    private readonly string serverUrl;
    private string? serverIdText;
    private string? coverUrlText;

    public BookVersion(Book pBook, JsonValue pJson, string pCountryCode)
    {
        book = pBook;
        json = pJson;
        countryCode = SafePath.RequireSegment(pCountryCode, "country code");
        languageCode = pJson.RequireText("language");
        titleValue = pJson.RequireTextValue("title");
        descriptionValue = pJson.RequireTextValue("description");
        var state = pJson.RequireInteger("state");
        isBeta = state == 0;
        isDeactivate = state == 2;
        isHidden = pJson.RequireFlag("hidden");
        isbnValue = pJson.RequireTextValue("isbn");
        idValue = pJson.RequireNumberValue("id");
        if (pJson["country_restriction"] != null)
        {
            countryRestricted = [.. pJson.RequireText("country_restriction").Split(',')];
        }
        coverValue = pJson.RequireTextValue("cover");
        serverUrl = Tools.GetServerUrl();
    }

    public string title => titleValue.AsString;

    public string description => descriptionValue.AsString;

    public string isbn => isbnValue.AsString;

    /// <summary>"id" as a single-precision number prints in general format: 412 gives "412".</summary>
    public string serverId => serverIdText ??= idValue.AsFloat.ToString("G7", CultureInfo.InvariantCulture);

    public string coverUrl => coverUrlText ??= serverUrl + coverValue.AsString;

    public List<JsonValue> GetLinks() => json.RequireList("links");

    public List<JsonValue> GetPublishers() => json.RequireList("publishers");

    public string GetCoverName() => Tools.CombinePaths(book.path, "cover_" + countryCode + ".jpg");

    public string GetCoverLocalPath() => Tools.CombinePaths(Engine.Folders.PersistentDataPath, "covers", GetCoverName());

    public Texture2D GetCoverTexture() => Tools.TextureFromPath(GetCoverLocalPath());

    /// <summary>The selected user's folder for this book.</summary>
    public string GetPersistanteUserBookPath() =>
        Tools.CombinePaths(Engine.Folders.PersistentDataPath, UsersManager.GetSelectedUserId().ToString(CultureInfo.InvariantCulture), book.GetPath());

    /// <summary>Fetches the cover and stores it as PNG under <see cref="GetCoverLocalPath"/>.</summary>
    public IEnumerator DownloadCover(Action<Texture2D> successCallback, Action errorCallback, Action finishCallback)
    {
        using var request = WebRequest.Get(coverUrl);
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }
        var error = request.Error;
        Texture2D? cover = null;
        if (string.IsNullOrEmpty(error))
        {
            cover = new Texture2D(2, 2);
            if (!cover.LoadImage(request.Data))
            {
                error = "the answer is not a PNG or JPEG image";
            }
        }
        if (string.IsNullOrEmpty(error))
        {
            Tools.SaveTextureToPath(cover!, GetCoverLocalPath());
            successCallback(cover!);
        }
        else
        {
            errorCallback();
            Log.Error("Download Cover for book version id: " + serverId + " " + title + " error: " + error);
        }
        finishCallback();
    }
}
