using System.Runtime.ExceptionServices;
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
    public BookVersionList bookVersions = BookVersionList.Empty;
    public JsonValue availableBooks = JsonValue.NewObject();
    public JsonValue bundlesVersion = JsonValue.NewObject();
    public string bundlesBaseUrl = Tools.GetServerUrl();

    /// <summary>How many books one worker of a build takes at a time.</summary>
    private const int BooksPerRun = 64;

    /// <summary>Packages recorded so far, so that an install can tell a record read before the latest recording.</summary>
    private int recordings;

    /// <summary>Rebuilds the books and editions from <see cref="availableBooks"/>.</summary>
    /// <exception cref="JsonDataException">An entry is malformed; the catalogue stays as it was.</exception>
    public void ReGenerate() => Install(availableBooks);

    /// <summary>Builds a fresh catalogue from <paramref name="bookList"/> and the package record, then puts it in place of this one.</summary>
    /// <exception cref="JsonDataException">An entry is malformed, whatever failed in reading it; the catalogue stays as it was.</exception>
    public void Install(JsonValue bookList) => Install(Build(bookList, Tools.GetServerUrl()));

    /// <summary>Builds a catalogue from <paramref name="bookList"/> and the package record file, reading the document in place.
    /// It touches nothing of the scene, so a refresh runs it in the background; <paramref name="bookList"/> is then the
    /// background's until the build is installed.</summary>
    /// <remarks>Runs of books are built on several cores, each into its own places of the catalogue; each run stops at its
    /// first faulty entry, so the first run with a fault holds the fault a build in order would meet first.</remarks>
    /// <param name="serverUrl">The catalogue server's base URL, which the books and covers start from.</param>
    /// <exception cref="JsonDataException">An entry is malformed, whatever failed in reading it.</exception>
    public CatalogueBuild Build(JsonValue bookList, string serverUrl)
    {
        ArgumentNullException.ThrowIfNull(bookList);
        var recordings = Volatile.Read(ref this.recordings);
        var record = BundleRecord.Read(BundleVersionPath());
        var build = new BookListBuild(bookList, serverUrl);
        var faults = new JsonDataException?[build.RunCount];
        Parallel.For(0, faults.Length, run => faults[run] = build.BuildRun(run));
        if (Array.Find(faults, fault => fault != null) is { } firstFault)
        {
            ExceptionDispatchInfo.Throw(firstFault);
        }
        var newBooks = new List<Book>(build.Books);
        foreach (var book in newBooks)
        {
            book.ApplyRecord(record.Entries);
        }
        if (record.WasDamaged)
        {
            record.FindHeldPackages(newBooks, PackageCache.ForEngine());
        }
        return new CatalogueBuild(bookList, record, newBooks, new BookVersionList(build.Editions, serverUrl), recordings);
    }

    /// <summary>Puts <paramref name="build"/> in place of this catalogue. Packages recorded since its record was read are taken too.</summary>
    public void Install(CatalogueBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        availableBooks = build.BookList;
        if (build.Recordings == recordings)
        {
            bundlesVersion = build.Record.Entries;
        }
        else
        {
            foreach (var book in build.Books)
            {
                book.ApplyRecord(bundlesVersion);
            }
        }
        books = build.Books;
        bookVersions = build.Versions;
    }

    /// <summary>One edition per book whose package is on the device: the interface language's, else the French one, else the first.</summary>
    /// <remarks>One walk over the editions: for each book, the first edition that is not deactivated and the last in each language.</remarks>
    public List<BookVersion> GetMyLibrary()
    {
        var language = Translation.GetLanguage();
        var choices = new Dictionary<Book, (int First, int InLanguage, int InFrench)>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < bookVersions.Count; i++)
        {
            var version = bookVersions.EntryAt(i);
            if (!version.Book.hasBundleDownloaded || version.IsDeactivate)
            {
                continue;
            }
            var found = choices.TryGetValue(version.Book, out var choice);
            choices[version.Book] = (found ? choice.First : i,
                version.LanguageCode == language ? i : found ? choice.InLanguage : -1,
                version.LanguageCode == "fr" ? i : found ? choice.InFrench : -1);
        }
        var library = new List<BookVersion>();
        foreach (var book in books)
        {
            if (book.hasBundleDownloaded && choices.TryGetValue(book, out var choice))
            {
                library.Add(bookVersions[choice.InLanguage >= 0 ? choice.InLanguage : choice.InFrench >= 0 ? choice.InFrench : choice.First]);
            }
        }
        return library;
    }

    public List<BookVersion> GetAllAvailableBookVersionForBook(Book book, bool withBeta) =>
        bookVersions.FindAll(version => version.Book == book && !version.IsDeactivate && (withBeta || !version.IsBeta));

    public List<BookVersion> GetAllAvailableBookVersionForSelectedBook() =>
        selectedBook == null ? [] : GetAllAvailableBookVersionForBook(selectedBook, false);

    public List<BookVersion> GetAvailableBooksForCountry(string countryCode) =>
        bookVersions.FindAll(version => !version.Book.hasBundleDownloaded && version.CountryCode == countryCode
            && !version.IsBeta && !version.IsDeactivate && !version.IsHidden);

    public BookVersion? FindBookVersionWithISBN(string isbn) => bookVersions.FirstOrDefault(version => version.isbn == isbn);

    public BookVersion? FindBookVersionWithID(string serverId) => bookVersions.FirstOrDefault(version => version.serverId == serverId);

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
        Interlocked.Increment(ref recordings);
        Tools.SaveJsonToFile(bundlesVersion, BundleVersionPath());
    }

    /// <summary>The books and editions of a book list, made in runs of <see cref="BooksPerRun"/> entries, each into its own
    /// places, so that runs can be made on several threads at once. The package record is left to the caller.</summary>
    private sealed class BookListBuild
    {
        private readonly List<JsonNode.Member> entries = [];

        /// <summary>Where the editions of each run start in <see cref="Editions"/>.</summary>
        private readonly List<int> editionStarts = [];
        private readonly JsonValue bookList;
        private readonly string serverUrl;

        public BookListBuild(JsonValue bookList, string serverUrl)
        {
            this.bookList = bookList;
            this.serverUrl = serverUrl;
            var editions = 0;
            foreach (var field in JsonNode.Of(bookList).Fields)
            {
                if (entries.Count % BooksPerRun == 0)
                {
                    editionStarts.Add(editions);
                }
                entries.Add(field);
                foreach (var _ in field.Value.Field("book_versions").Fields)
                {
                    editions++;
                }
            }
            Books = new Book[entries.Count];
            Editions = new BuiltEdition[editions];
        }

        public int RunCount => editionStarts.Count;

        public Book[] Books { get; }

        public BuiltEdition[] Editions { get; }

        /// <summary>Makes the books and editions of run <paramref name="run"/>; what its first faulty entry failed with, the run stopping there.</summary>
        public JsonDataException? BuildRun(int run)
        {
            var edition = editionStarts[run];
            var end = Math.Min(entries.Count, (run + 1) * BooksPerRun);
            for (var position = run * BooksPerRun; position < end; position++)
            {
                var field = entries[position];
                try
                {
                    var entry = field.Value;
                    var book = Books[position] = new Book(entry, serverUrl, RuntimeVersion.IsCurrentVersionEqualOrHigher, bookList, position);
                    var place = 0;
                    foreach (var version in entry.RequireObject("book_versions").Fields)
                    {
                        Editions[edition++] = BuiltEdition.Read(book, version.KeyAs(EditionEntry.Codes), version.Value, place++);
                    }
                }
                catch (JsonDataException error)
                {
                    return error;
                }
                catch (Exception error)
                {
                    return new JsonDataException($"The book entry \"{field.Key}\" is malformed: {error.Message}");
                }
            }
            return null;
        }
    }
}
