/*
 * Checks which edition of each book Library.GetMyLibrary picks. Each test writes the bundle
 * version file, sets the language and gives the library a parsed book list before it calls
 * ReGenerate, then compares the serverIds that come back. Expected values are edition ids, so a
 * failure shows directly which edition was picked.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.Documents;

namespace Zorvalide.Tests.Catalogue;

/// <summary>The user's own library: one edition per book whose package is recorded, whatever the editions' order.</summary>
public sealed class MyLibraryTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly Library library;

    public MyLibraryTests()
    {
        library = Engine.Scene.CreateObject("Library").AddComponent<Library>();
    }

    public void Dispose() => app.Dispose();

    /// <summary>Editions as "language/state" separated by spaces, ids from 1 in order.</summary>
    private static string Editions(string editions) => string.Join(",", editions.Split(' ').Select((edition, i) =>
        $"\"{(char)('a' + i)}{(char)('a' + i)}\": " + Edition(edition.Split('/')[0], state: float.Parse(edition.Split('/')[1], System.Globalization.CultureInfo.InvariantCulture), id: (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>
    /// State 2 is the withdrawn one. With "kr" and "en/2 de/0 en/1" there is neither a Korean nor a
    /// French edition, edition 1 is withdrawn, and so "2" is chosen although its state is 0. When
    /// all are withdrawn the book is left out.
    /// </summary>
    [Theory]
    [InlineData("de", "en/1 fr/1 fr/1", "3")]
    [InlineData("de", "en/1 kr/1", "1")]
    [InlineData("de", "de/1 de/0 fr/1", "2")]
    [InlineData("kr", "en/2 kr/2 en/1 fr/0", "4")]
    [InlineData("kr", "en/2 de/0 en/1", "2")]
    [InlineData("en", "fr/2 de/1", "2")]
    [InlineData("en", "fr/2 en/2", null)]
    public void TheEditionChosenIsTheLastInTheLanguageElseTheLastFrenchElseTheFirstNotWithdrawn(string language, string editions, string? chosen)
    {
        File.WriteAllText(Library.BundleVersionPath(), """{"b":{"url":"/b.zip","version":1}}""");
        Translation.SetLanguage(language);
        library.availableBooks = JsonValue.Parse($$"""{"b": {{Book("b", Editions(editions))}} }""");
        library.ReGenerate();

        Assert.Equal(chosen == null ? [] : [chosen], library.GetMyLibrary().Select(version => version.serverId));
    }

    [Fact]
    public void BooksComeInCatalogueOrderWithTheirOwnEditionsOnly()
    {
        // The file records "c" before "a" and omits "b", so the result shows that order comes from
        // the book list. Book "a" falls back to French because its English edition is withdrawn.
        File.WriteAllText(Library.BundleVersionPath(), """{"c":{"url":"/c.zip","version":1},"a":{"url":"/a.zip","version":1}}""");
        Translation.SetLanguage("en");
        library.availableBooks = JsonValue.Parse($$"""
            {"a": {{Book("a", $$""" "fr": {{Edition("fr", id: "1")}}, "us": {{Edition("en", id: "2", state: 2)}} """)}},
             "b": {{Book("b", $$""" "en": {{Edition("en", id: "3")}} """)}},
             "c": {{Book("c", $$""" "en": {{Edition("en", id: "4", state: 0)}}, "fr": {{Edition("fr", id: "5")}} """)}} }
            """);
        library.ReGenerate();

        Assert.Equal(["1", "4"], library.GetMyLibrary().Select(version => version.serverId));
    }
}
