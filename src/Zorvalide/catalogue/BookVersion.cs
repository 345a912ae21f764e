/*
 * Copies an edition's JSON entry into read-only fields at construction and keeps the entry itself
 * for the links and publishers, which are read on demand. The path methods derive where the cover
 * and the selected user's files live under the persistent data folder. DownloadCover writes the
 * file that GetCoverTexture reads, so the download has to come first.
 */
using System.Collections;
using System.Globalization;
using Zorvalide.App;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Catalogue;

/// <summary>One edition of a book for one country.</summary>
public sealed class BookVersion
{
    public readonly Book book;
    public readonly string countryCode;
    public readonly string languageCode;
    public readonly string title;
    public readonly string description;
    public readonly bool isBeta;
    public readonly bool isDeactivate;
    public readonly bool isHidden;
    public readonly string isbn;
    public readonly string serverId;
    public readonly List<string>? countryRestricted;
    public readonly string coverUrl;
    public readonly JsonValue json;

    public BookVersion(Book pBook, JsonValue pJson, string pCountryCode)
    {
        book = pBook;
        json = pJson;
        // The code becomes part of the cover's file name, hence the check that it is a single path
        // segment.
        countryCode = SafePath.RequireSegment(pCountryCode, "country code");
        languageCode = pJson.RequireText("language");
        title = pJson.RequireText("title");
        description = pJson.RequireText("description");
        // State 0 means beta and 2 means deactivated; with another value, such as 1, both flags
        // are false.
        isBeta = pJson.RequireInteger("state") == 0;
        isDeactivate = pJson.RequireInteger("state") == 2;
        isHidden = pJson.RequireFlag("hidden");
        isbn = pJson.RequireText("isbn");
        serverId = pJson.RequireNumber("id").ToString("G7", CultureInfo.InvariantCulture);
        // Stays null when the entry names no restriction. "FR,BE" gives two items; spaces around a
        // comma would be kept.
        if (pJson["country_restriction"] != null)
        {
            countryRestricted = [.. pJson.RequireText("country_restriction").Split(',')];
        }
        coverUrl = Tools.GetServerUrl() + pJson.RequireText("cover");
    }

    public List<JsonValue> GetLinks() => json.RequireList("links");

    public List<JsonValue> GetPublishers() => json.RequireList("publishers");

    /// <summary>
    /// The country code keeps editions of the same book apart: "FR" is stored as cover_FR.jpg in
    /// the book's folder.
    /// </summary>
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
        // Nothing is reported until the request is done, so the caller has to keep advancing the
        // enumerator.
        while (!request.IsDone)
        {
            yield return null;
        }
        var error = request.Error;
        Texture2D? cover = null;
        if (string.IsNullOrEmpty(error))
        {
            cover = new Texture2D(2, 2);
            // An answer that cannot be decoded becomes an error like a failed request, so it is
            // not written to disk.
            if (!cover.LoadImage(request.Data))
            {
                error = "the answer is not a PNG or JPEG image";
            }
        }
        if (string.IsNullOrEmpty(error))
        {
            // Saved before the callback runs, so the callback can already rely on the file at
            // GetCoverLocalPath.
            Tools.SaveTextureToPath(cover!, GetCoverLocalPath());
            successCallback(cover!);
        }
        else
        {
            errorCallback();
            Log.Error("Download Cover for book version id: " + serverId + " " + title + " error: " + error);
        }
        // Comes after the success or the error callback, whichever ran.
        finishCallback();
    }
}
