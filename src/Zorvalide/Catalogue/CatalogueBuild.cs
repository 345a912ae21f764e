using Zorvalide.Platform.Json;

namespace Zorvalide.Catalogue;

/// <summary>A catalogue built from a "book_list" and the package record, ready to be put in place by <see cref="Library.Install(CatalogueBuild)"/>.</summary>
/// <remarks>Made by <see cref="Library.Build"/>, which may run in the background; nothing else touches it until it is installed.</remarks>
public sealed class CatalogueBuild
{
    internal CatalogueBuild(JsonValue bookList, BundleRecord record, List<Book> books, BookVersionList versions, int recordings)
    {
        BookList = bookList;
        Record = record;
        Books = books;
        Versions = versions;
        Recordings = recordings;
    }

    internal JsonValue BookList { get; }

    internal BundleRecord Record { get; }

    internal List<Book> Books { get; }

    internal BookVersionList Versions { get; }

    /// <summary>How many packages the library had recorded when the record was read.</summary>
    internal int Recordings { get; }
}
