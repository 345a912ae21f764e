/*
 * Checks how Library turns the catalogue JSON and the record of downloaded packages into books and
 * editions. Build hands over a book list and regenerates; Record writes the record file directly,
 * and a later regeneration applies it to the books. Recording through the library rewrites that
 * same file, which the tests compare as exact text. Expected ids and positions follow the order of
 * the document, so the order of entries in the samples matters.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.Documents;

namespace Zorvalide.Tests.Catalogue;

public sealed class LibraryTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly Library library;

    /// <summary>
    /// The app is created by its field initialiser before this body runs, so Engine.Scene is there
    /// to hold the component.
    /// </summary>
    public LibraryTests()
    {
        library = Engine.Scene.CreateObject("Library").AddComponent<Library>();
    }

    public void Dispose() => app.Dispose();

    private void Build(string books)
    {
        // The outer braces are added here, so callers pass only the members, and an empty string
        // means an empty catalogue.
        library.availableBooks = JsonValue.Parse("{" + books + "}");
        library.ReGenerate();
    }

    /// <summary>
    /// Replaces the whole file without the library knowing; books built earlier do not change until
    /// the next regeneration.
    /// </summary>
    private void Record(string json) => File.WriteAllText(Library.BundleVersionPath(), json);

    [Fact]
    public void EditionsReadStateHiddenAndIdentity()
    {
        Build($$"""
            "a": {{Book("a", $$"""
                "fr": {{Edition("fr", state: 0.5f, id: "412")}},
                "ca": {{Edition("fr", state: 2.9f, id: "12", extra: ",\"country_restriction\":\"fr,ca\"")}},
                "en": {{Edition("en", hidden: true, id: "13", extra: ",\"country_restriction\":\"\"")}},
                "de": {{Edition("de", state: 1, id: "12345678")}}
                """)}}
            """);

        // Editions come in document order, whatever their state, so the positions match the four
        // entries above. State counts by its whole part: 0.5 is read as 0 and is beta, 2.9 as 2
        // and is deactivated.
        var (beta, deactivated, hidden, published) = (library.bookVersions[0], library.bookVersions[1], library.bookVersions[2], library.bookVersions[3]);
        Assert.Equal(["fr", "ca", "en", "de"], library.bookVersions.Select(version => version.countryCode));
        Assert.True(beta.isBeta);
        Assert.False(beta.isDeactivate);
        Assert.True(deactivated.isDeactivate);
        Assert.True(hidden.isHidden);
        Assert.Equal("412", beta.serverId);
        // Ids pass through a single-precision number: 12345678 comes out with seven digits and an
        // exponent, while short ids such as 412 keep their form.
        Assert.Equal("1.234568E+07", published.serverId);
        // A missing restriction gives null, but an empty one gives a list with one empty string;
        // the two are not the same.
        Assert.Null(beta.countryRestricted);
        Assert.Equal(["fr", "ca"], deactivated.countryRestricted);
        Assert.Equal([""], hidden.countryRestricted);
        Assert.Equal(AppSettings.ServerUrl + "/covers/412.png", beta.coverUrl);
        // Named by the book's path and the country code, which is the key of the entry and not its
        // language: the ca edition above has the language fr.
        Assert.Equal("a/cover_fr.jpg", beta.GetCoverName());
        Assert.Equal(1, library.books[0].index);
        Assert.Same(deactivated, library.FindBookVersionWithID("12"));
        // Ids are compared as text, so an equal number written differently finds nothing.
        Assert.Null(library.FindBookVersionWithID("12.0"));
    }

    [Fact]
    public void FindByIsbnIgnoresStateAndHidden()
    {
        Build($$""" "a": {{Book("a", $$""" "fr": {{Edition("fr", state: 0, isbn: "111")}}, "en": {{Edition("en", hidden: true, isbn: "222")}} """)}} """);
        Assert.Equal("fr", library.FindBookVersionWithISBN("111")?.countryCode);
        Assert.Equal("en", library.FindBookVersionWithISBN("222")?.countryCode);
        // The whole number must match; 22 is only a part of 222.
        Assert.Null(library.FindBookVersionWithISBN("22"));
    }

    /// <summary>
    /// Entries for 2099.1 are too new and are passed over, even without a version or address. In
    /// the third case 2019.1 wins with version 4 although a later entry fits and has version 9:
    /// order decides, not the higher version. A version of 2.8 becomes 2, and no fitting entry
    /// leaves null and 0.
    /// </summary>
    [Theory]
    [InlineData("""[]""", null, 0)]
    [InlineData("""[{"unity_version":"2099.1"}]""", null, 0)]
    [InlineData("""[{"unity_version":"2099.1"},{"unity_version":"2019.1","version":4,"url":"/old.zip"},{"unity_version":"2020.1","version":9,"url":"/new.zip"}]""", "/old.zip", 4)]
    [InlineData("""[{"unity_version":"2021.3.9f1","version":2.8,"url":"/same.zip"}]""", "/same.zip", 2)]
    public void TheFirstFittingPackageEntryIsChosen(string packages, string? url, int version)
    {
        Build($$""" "a": {{Book("a", $$""" "fr": {{Edition("fr")}} """, packages)}} """);
        Assert.Equal(url, library.books[0].bundlePathServer);
        Assert.Equal(version, library.books[0].bundleVersionServer);
    }

    [Fact]
    public void RecordedPackagesMakeTheUsersLibraryAndLeaveTheCountryCatalogue()
    {
        // Book c has an empty address yet counts as downloaded. Book d is recorded as well, but
        // its only edition is deactivated and so it never reaches the user's library.
        Record("""{"b":{"url":"/bundles/b.zip","version":2},"c":{"url":"","version":1},"d":{"url":"/d.zip","version":1}}""");
        Translation.SetLanguage("de");
        Build($$"""
            "a": {{Book("a", $$""" "fr": {{Edition("fr", id: "1")}}, "de": {{Edition("de", id: "2", hidden: true)}} """)}},
            "b": {{Book("b", $$""" "en": {{Edition("en", id: "3")}}, "fr": {{Edition("fr", id: "4")}}, "ca": {{Edition("fr", id: "5")}} """)}},
            "c": {{Book("c", $$""" "en": {{Edition("en", id: "6")}}, "kr": {{Edition("kr", id: "7", state: 0)}} """)}},
            "d": {{Book("d", $$""" "fr": {{Edition("fr", id: "8", state: 2)}} """)}}
            """);

        // No recorded book has a de edition. Book b then gives its last edition, 5, and c gives 6
        // because its kr edition is beta.
        Assert.Equal(["5", "6"], library.GetMyLibrary().Select(version => version.serverId));
        Assert.True(library.books[1].hasBundleDownloaded);
        Assert.Equal(("/bundles/b.zip", 2), (library.books[1].bundlePathLocal, library.books[1].bundleVersionLocal));
        Assert.Equal((null, 0), (library.books[0].bundlePathLocal, library.books[0].bundleVersionLocal));

        // Only book a is left to offer: its edition 1 for fr, while its de edition is hidden.
        // Editions 3, 4 and 6 would match a country but belong to downloaded books.
        Assert.Equal(["1"], library.GetAvailableBooksForCountry("fr").Select(version => version.serverId));
        Assert.Empty(library.GetAvailableBooksForCountry("de"));
        Assert.Empty(library.GetAvailableBooksForCountry("en"));

        Translation.SetLanguage("kr");
        // A beta edition is chosen after all when it matches the user's language.
        Assert.Equal("7", library.GetMyLibrary()[1].serverId);
    }

    [Fact]
    public void AnEditionIsOneObjectHoweverItIsReached()
    {
        Build($$""" "a": {{Book("a", $$""" "fr": {{Edition("fr", id: "1", isbn: "111")}}, "en": {{Edition("en", id: "2")}} """)}} """);
        // Written after the first build, so a second regeneration is needed before book a counts
        // as downloaded and GetMyLibrary can return it.
        Record("""{"a":{"url":"/bundles/a.zip","version":3}}""");
        library.ReGenerate();
        Translation.SetLanguage("en");

        // Taken after the last regeneration, so that all lookups below are compared within one
        // build. Sameness is by reference: a copy with equal values would fail.
        var english = library.bookVersions[1];

        Assert.Same(english, library.bookVersions[1]);
        Assert.Same(english, Assert.Single(library.bookVersions, version => version.countryCode == "en"));
        Assert.Same(english, library.GetAllAvailableBookVersionForBook(library.books[0], false)[1]);
        Assert.Same(english, library.FindBookVersionWithID("2"));
        Assert.Same(english, library.GetMyLibrary().Single());
        Assert.Same(library.bookVersions[0], library.FindBookVersionWithISBN("111"));
    }

    [Fact]
    public void VersionChoiceOfTheSelectedBookLeavesOutBetaAndDeactivated()
    {
        // One edition each of beta, hidden and deactivated. The hidden one stays in both lists,
        // the deactivated one in neither, and the flag true lets the beta one in.
        Build($$""" "a": {{Book("a", $$""" "fr": {{Edition("fr", id: "1", state: 0)}}, "en": {{Edition("en", id: "2", hidden: true)}}, "de": {{Edition("de", id: "3", state: 2)}} """)}} """);
        library.SetCurrentBookVersion(library.bookVersions[0]);
        Assert.Same(library.books[0], library.selectedBook);
        Assert.Equal(["2"], library.GetAllAvailableBookVersionForSelectedBook().Select(version => version.serverId));
        Assert.Equal(["1", "2"], library.GetAllAvailableBookVersionForBook(library.books[0], true).Select(version => version.serverId));
    }

    /// <summary>
    /// The faults are a missing, empty or folder-crossing path, an index given as text, a package
    /// entry without unity_version, an edition without its required members, and engine versions
    /// that cannot be read, among them 2021 with no second part.
    /// </summary>
    [Theory]
    [InlineData("""{"index":1,"bundles":{"android":[]},"book_versions":{}}""")]
    [InlineData("""{"path":"b","index":"1","bundles":{"android":[]},"book_versions":{}}""")]
    [InlineData("""{"path":"../b","index":1,"bundles":{"android":[]},"book_versions":{}}""")]
    [InlineData("""{"path":"b/c","index":1,"bundles":{"android":[]},"book_versions":{}}""")]
    [InlineData("""{"path":"","index":1,"bundles":{"android":[]},"book_versions":{}}""")]
    [InlineData("""{"path":"b","index":1,"bundles":{"android":[{"version":1}]},"book_versions":{}}""")]
    [InlineData("""{"path":"b","index":1,"bundles":{"android":[]},"book_versions":{"fr":{"language":"fr"}}}""")]
    [InlineData("""{"path":"b","index":1,"bundles":{"android":[{"unity_version":"2021","version":1,"url":"/b.zip"}]},"book_versions":{}}""")]
    [InlineData("""{"path":"b","index":1,"bundles":{"android":[{"unity_version":"","version":1,"url":"/b.zip"}]},"book_versions":{}}""")]
    [InlineData("""{"path":"b","index":1,"bundles":{"android":[{"unity_version":"x","version":1,"url":"/b.zip"}]},"book_versions":{}}""")]
    public void AFaultyEntryFailsTheBuildAndLeavesTheCatalogueAsItWas(string faulty)
    {
        Build($$""" "z": {{Book("z", $$""" "fr": {{Edition("fr", id: "9")}} """)}} """);
        var before = library.books;

        // The faulty entry stands between two sound ones, so a build that installed books as it
        // went would leave a behind.
        var error = Assert.Throws<JsonDataException>(() => Build($$"""
            "a": {{Book("a", $$""" "fr": {{Edition("fr", id: "1")}} """)}},
            "b": {{faulty}},
            "c": {{Book("c", $$""" "fr": {{Edition("fr", id: "3")}} """)}}
            """));
        Assert.NotEmpty(error.Message);
        // The same list object as before, not merely an equal one: a failed build must not replace
        // it.
        Assert.Same(before, library.books);
        Assert.Equal(["9"], library.bookVersions.Select(version => version.serverId));
    }

    /// <summary>A book list of <paramref name="count"/> books "b0" … with two editions each, whose entry <paramref name="i"/> is <paramref name="entry"/>(i) when given.</summary>
    private static string ManyBooks(int count, Func<int, string?>? entry = null) => string.Join(",", Enumerable.Range(0, count).Select(i =>
        $"\"b{i}\": " + (entry?.Invoke(i) ?? Book($"b{i}", $$""" "fr": {{Edition("fr", id: $"{2 * i}")}}, "en": {{Edition("en", id: $"{2 * i + 1}")}} """))));

    [Fact]
    public void ALargeCatalogueKeepsTheDocumentsOrderAndTheRecord()
    {
        Record("""{"b7":{"url":"/b7.zip","version":2},"b450":{"url":"/b450.zip","version":5}}""");
        Build(ManyBooks(500));

        Assert.Equal(Enumerable.Range(0, 500).Select(i => $"b{i}"), library.books.Select(book => book.path));
        // Book i has the ids 2i and 2i + 1, so edition 643 belongs to book 321. Any change of
        // order in books or editions breaks these sequences.
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => $"{i}"), library.bookVersions.Select(version => version.serverId));
        Assert.All(Enumerable.Range(0, 1000), i => Assert.Same(library.books[i / 2], library.bookVersions[i].book));
        Assert.Equal("b321", library.books[321].json["path"]?.AsString);
        Assert.Equal(["b7", "b450"], library.books.Where(book => book.hasBundleDownloaded).Select(book => book.path));
        Assert.Equal(("/b450.zip", 5), (library.books[450].bundlePathLocal, library.books[450].bundleVersionLocal));
    }

    [Fact]
    public void OfSeveralFaultyEntriesTheFirstInTheDocumentIsReported()
    {
        // Null makes ManyBooks write its normal entry, so only 40 and 300 are faulty.
        string? Faulty(int i) => i switch
        {
            40 => """{"path":"b/forty","index":1,"bundles":{"android":[]},"book_versions":{}}""",
            300 => """{"path":"../three-hundred","index":1,"bundles":{"android":[]},"book_versions":{}}""",
            _ => null,
        };

        var error = Assert.Throws<JsonDataException>(() => Build(ManyBooks(400, Faulty)));
        // Entry 40 must be the one reported, even if entry 300 is found faulty sooner.
        Assert.Contains("b/forty", error.Message);
        // Nothing was built before, so the failed build leaves the catalogue empty.
        Assert.Empty(library.books);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void ARecordThatIsNotAnObjectIsEmptyAndTheNextRecordingReplacesIt(string content)
    {
        Record(content);
        Assert.Equal(0, Library.JsonBundlesVersion().Count);
        Build($$""" "a": {{Book("a", $$""" "fr": {{Edition("fr")}} """)}} """);
        Assert.False(library.books[0].hasBundleDownloaded);

        library.RecordBundleVersionDownloaded("a", "/bundles/a.zip", 3);
        // The unusable content is gone completely, and the file is a plain object with the new
        // entry alone.
        Assert.Equal("""{"a":{"url":"/bundles/a.zip","version":3}}""", File.ReadAllText(Library.BundleVersionPath()));
    }

    /// <summary>
    /// Entry b is readable in all five cases, while a has a version or address of the wrong type,
    /// is a bare number, is cut off, or is followed by stray text.
    /// </summary>
    [Theory]
    [InlineData("""{"b":{"url":"/b.zip","version":1},"a":{"url":"/bundles/book.zip","version":"3"}}""")]
    [InlineData("""{"a":5,"b":{"url":"/b.zip","version":1}}""")]
    [InlineData("""{"b":{"url":"/b.zip","version":1},"a":{"url":7,"version":3}}""")]
    [InlineData("""{"b":{"url":"/b.zip","version":1},"a":{"url":"/bund""")]
    [InlineData("""{"b":{"url":"/b.zip","version":1},"a":{"url":"/bundles/book.zip","version":3}} trailing garbage""")]
    public void ADamagedRecordIsSetAsideItsReadableEntriesKeptAndHeldPackagesFoundAgain(string damaged)
    {
        Record(damaged);
        // Puts a file where the cache would hold version 3 of book a's package. One byte is
        // enough, since only its presence matters here.
        var held = PackageCache.ForEngine().PathFor("/bundles/book.zip", 3);
        Directory.CreateDirectory(Path.GetDirectoryName(held)!);
        File.WriteAllBytes(held, [1]);

        Build($$""" "a": {{Book("a", $$""" "fr": {{Edition("fr", id: "1")}} """)}}, "b": {{Book("b", $$""" "fr": {{Edition("fr", id: "2")}} """)}}, "c": {{Book("c", $$""" "fr": {{Edition("fr", id: "3")}} """, """[{"unity_version":"2019.4.1f1","version":3,"url":"/c.zip"}]""")}} """);

        // With a recorded as 5 the record tells neither address nor version, so the cached file
        // has to bring the book back. Book b is trusted from its entry although no file was placed
        // for it, and c has neither entry nor file.
        Assert.Equal([true, true, false], library.books.Select(book => book.hasBundleDownloaded));
        Assert.Equal((1, "/b.zip"), (library.books[1].bundleVersionLocal, library.books[1].bundlePathLocal));
        Assert.Equal((3, "/bundles/book.zip"), (library.books[0].bundleVersionLocal, library.books[0].bundlePathLocal));
        // The damaged text must survive unchanged in the file set aside.
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(app.Folders.PersistentDataPath, "bundles_version_downloaded.json.damaged-*"))));
        // One error for the whole repair, and it must speak of the package record rather than of
        // the app data.
        var error = Assert.Single(app.LogTexts(LogLevel.Error));
        Assert.Contains("package record", error);
        Assert.DoesNotContain("app data", error);

        library.RecordBundleVersionDownloaded("c", "/c.zip", 3);
        // The repaired record is written with b ahead of a, also in the case where a came first in
        // the damaged file.
        Assert.Equal("""{"b":{"url":"/b.zip","version":1},"a":{"url":"/bundles/book.zip","version":3},"c":{"url":"/c.zip","version":3}}""",
            File.ReadAllText(Library.BundleVersionPath()));
        // Reads the repaired record from the file again, which shows that a's recovery was stored
        // and not only held in memory.
        library.ReGenerate();
        Assert.All(library.books, book => Assert.True(book.hasBundleDownloaded));
    }

    [Fact]
    public void RecordingMovesTheBooksEntryToTheEnd()
    {
        Record("""{"a":{"url":"/a1.zip","version":1},"b":{"url":"/b.zip","version":1}}""");
        library.ReGenerate();

        // The old entry is taken out and a new one added at the end, so a moves behind b instead
        // of being changed in place. No books have been built here; recording needs only the path.
        library.RecordBundleVersionDownloaded("a", "/a2.zip", 2);
        library.RecordBundleVersionDownloaded("c", "/c.zip", 1);

        Assert.Equal("""{"b":{"url":"/b.zip","version":1},"a":{"url":"/a2.zip","version":2},"c":{"url":"/c.zip","version":1}}""",
            File.ReadAllText(Library.BundleVersionPath()));
    }
}
