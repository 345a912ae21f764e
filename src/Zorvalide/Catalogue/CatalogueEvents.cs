using Zorvalide.Foundation;
using Zorvalide.Platform;

namespace Zorvalide.Catalogue;

/// <summary>The usage hits of <see cref="EventLogger"/> that name a book or a page.</summary>
public static class CatalogueEvents
{
    extension(EventLogger)
    {
        /// <summary>Titles of the editions published before events named books by path; such books report by title.</summary>
        public static IReadOnlySet<string> OLD_FORMAT_BOOK_TITLE => OldFormatBookTitles;

        public static void LogColoringEvent(Coloring coloring, string category) =>
            Engine.Analytics.SendEvent(category, "Book : " + EventLogger.GetBookEventAction(coloring.bookVersion), "Page: " + EventLogger.GetColoringEventLabel(coloring));

        public static bool IsOldFormatBook(BookVersion book) => OldFormatBookTitles.Contains(book.title);

        public static string GetBookEventAction(BookVersion bookVersion) =>
            EventLogger.IsOldFormatBook(bookVersion) ? bookVersion.title : bookVersion.book.path + " <" + Country.GetCountry() + ">";

        public static string GetColoringEventLabel(Coloring coloring) =>
            EventLogger.IsOldFormatBook(coloring.bookVersion) ? coloring.title ?? "" : coloring.path + " <" + Country.GetCountry() + ">";
    }

    private static readonly IReadOnlySet<string> OldFormatBookTitles = new HashSet<string>(StringComparer.Ordinal);
}
