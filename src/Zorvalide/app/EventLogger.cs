/*
 * Builds the names under which screens, books and pages are reported and hands them to the
 * engine's analytics. A book or page goes by its path and the country, unless its book's title is
 * in the old-format set, in which case titles are used.
 */
using Zorvalide.Catalogue;
using Zorvalide.Platform;

namespace Zorvalide.App;

/// <summary>Usage hits for the web-analytics service.</summary>
public static class EventLogger
{
    /// <summary>Titles of the editions published before events named books by path; such books report by title.</summary>
    public static readonly IReadOnlySet<string> OLD_FORMAT_BOOK_TITLE = new HashSet<string>(StringComparer.Ordinal);

    public static void LogScreen(string screenName) => Engine.Analytics.SendScreenView(screenName);

    public static void LogColoringEvent(Coloring coloring, string category) =>
        Engine.Analytics.SendEvent(category, "Book : " + GetBookEventAction(coloring.bookVersion), "Page: " + GetColoringEventLabel(coloring));

    public static void LogNewUserEvent(string name) => Engine.Analytics.SendEvent("Create account", name, null);

    public static bool IsOldFormatBook(BookVersion book) => OLD_FORMAT_BOOK_TITLE.Contains(book.title);

    public static string GetBookEventAction(BookVersion bookVersion) =>
        IsOldFormatBook(bookVersion) ? bookVersion.title : bookVersion.book.path + " <" + Country.GetCountry() + ">";

    /// <summary>
    /// The book's title, not the page's, decides the format. With GetCountry() returning "FR", path
    /// "p1" gives "p1 &lt;FR&gt;"; an old-format page without a title label gives "".
    /// </summary>
    public static string GetColoringEventLabel(Coloring coloring) =>
        IsOldFormatBook(coloring.bookVersion) ? coloring.title?.Content ?? "" : coloring.path + " <" + Country.GetCountry() + ">";
}
