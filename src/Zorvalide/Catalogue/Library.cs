using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Catalogue;

/// <summary>The catalogue: every book and edition of the installed app-data document, and the queries of the screens.</summary>
public sealed class Library : Component
{
    private const string BundleRecordFileName = "bundles_version_downloaded.json";

    public Book? selectedBook;
    public BookVersion? selectedBookVersion;
    public List<Book> books = [];
    public List<BookVersion> bookVersions = [];
    public JsonValue availableBooks = JsonValue.NewObject();
    public JsonValue bundlesVersion = JsonValue.NewObject();
    public string bundlesBaseUrl = Tools.GetServerUrl();

    /// <summary>Rebuilds the books and editions from <see cref="availableBooks"/>.</summary>
    /// <exception cref="JsonDataException">An entry is malformed; the catalogue stays as it was.</exception>
    public void ReGenerate() => Install(availableBooks);

    /// <summary>Builds a fresh catalogue from <paramref name="bookList"/> and the package record, then puts it in place of this one.</summary>
    /// <exception cref="JsonDataException">An entry is malformed, whatever failed in reading it; the catalogue stays as it was.</exception>
    public void Install(JsonValue bookList)
    {
        var record = BundleRecord.Read(BundleVersionPath());
        var newBooks = new List<Book>();
        var newVersions = new List<BookVersion>();
        foreach (var (key, entry) in bookList.Fields)
        {
            try
            {
                var book = new Book(entry, record.Entries);
                newBooks.Add(book);
                foreach (var (countryCode, version) in entry.RequireObject("book_versions").Fields)
                {
                    newVersions.Add(new BookVersion(book, version, countryCode));
                }
            }
            catch (Exception error) when (error is not JsonDataException)
            {
                throw new JsonDataException($"The book entry \"{key}\" is malformed: {error.Message}");
            }
        }
        if (record.WasDamaged)
        {
            record.FindHeldPackages(newBooks, PackageCache.ForEngine());
        }
        availableBooks = bookList;
        bundlesVersion = record.Entries;
        books = newBooks;
        bookVersions = newVersions;
    }

    /// <summary>One edition per book whose package is on the device: the interface language's, else the French one, else the first.</summary>
    public List<BookVersion> GetMyLibrary()
    {
        var language = Translation.GetLanguage();
        var library = new List<BookVersion>();
        foreach (var book in books)
        {
            if (!book.hasBundleDownloaded)
            {
                continue;
            }
            var versions = GetAllAvailableBookVersionForBook(book, true);
            if (versions.Count == 0)
            {
                continue;
            }
            BookVersion? inLanguage = null;
            BookVersion? inFrench = null;
            foreach (var version in versions)
            {
                if (version.languageCode == language)
                {
                    inLanguage = version;
                }
                if (version.languageCode == "fr")
                {
                    inFrench = version;
                }
            }
            library.Add(inLanguage ?? inFrench ?? versions[0]);
        }
        return library;
    }

    public List<BookVersion> GetAllAvailableBookVersionForBook(Book book, bool withBeta) =>
        bookVersions.FindAll(version => version.book == book && !version.isDeactivate && (withBeta || !version.isBeta));

    public List<BookVersion> GetAllAvailableBookVersionForSelectedBook() =>
        selectedBook == null ? [] : GetAllAvailableBookVersionForBook(selectedBook, false);

    public List<BookVersion> GetAvailableBooksForCountry(string countryCode) =>
        bookVersions.FindAll(version => !version.book.hasBundleDownloaded && version.countryCode == countryCode
            && !version.isBeta && !version.isDeactivate && !version.isHidden);

    public BookVersion? FindBookVersionWithISBN(string isbn) => bookVersions.Find(version => version.isbn == isbn);

    public BookVersion? FindBookVersionWithID(string serverId) => bookVersions.Find(version => version.serverId == serverId);

    public void SetCurrentBookVersion(BookVersion pBookVersion)
    {
        selectedBookVersion = pBookVersion;
        selectedBook = pBookVersion.book;
    }

    public static string BundleVersionPath() => Tools.CombinePaths(Engine.Folders.PersistentDataPath, BundleRecordFileName);

    /// <summary>The readable entries of the record of downloaded packages; none when the file is missing or unreadable.</summary>
    public static JsonValue JsonBundlesVersion() => BundleRecord.Read(BundleVersionPath()).Entries;

    /// <summary>Records a downloaded package under its book, moving the book's entry to the end, and writes the record.</summary>
    public void RecordBundleVersionDownloaded(string bookPath, string bundleUrl, int bundleVersion)
    {
        var entry = JsonValue.NewObject();
        entry["url"] = JsonValue.FromString(bundleUrl);
        entry["version"] = JsonValue.FromInteger(bundleVersion);
        bundlesVersion.Remove(bookPath);
        bundlesVersion[bookPath] = entry;
        Tools.SaveJsonToFile(bundlesVersion, BundleVersionPath());
    }
}
