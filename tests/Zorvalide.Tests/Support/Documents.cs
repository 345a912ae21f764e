/*
 * Builds JSON by pasting arguments in unescaped, from the inside out: editions go into a book,
 * books into the app data.
 */
namespace Zorvalide.Tests.Support;

/// <summary>Small app-data documents written out in full, so each test shows the data it is about.</summary>
public static class Documents
{
    /// <summary>
    /// The invariant culture keeps a state of 0.5 from becoming 0,5, and extra needs its own
    /// leading comma.
    /// </summary>
    public static string Edition(string language, float state = 1, bool hidden = false, string id = "1", string isbn = "9780000000001", string extra = "") =>
        $$"""{"language":"{{language}}","title":"Title {{language}} {{id}}","description":"D","state":{{state.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"hidden":{{(hidden ? "true" : "false")}},"isbn":"{{isbn}}","id":{{id}},"cover":"/covers/{{id}}.png"{{extra}}}""";

    /// <summary>
    /// Editions fills an object, so each needs its key, as in "fr":{...}; packages is a whole
    /// array.
    /// </summary>
    public static string Book(string path, string editions, string packages = """[{"unity_version":"2019.4.1f1","version":3,"url":"/bundles/book.zip"}]""") =>
        $$"""{"path":"{{path}}","index":1.7,"bundles":{"android":{{packages}}},"book_versions":{{{editions}}},"stories":[]}""";

    /// <summary>
    /// Books likewise takes keyed members, comma-separated.
    /// </summary>
    public static string AppData(string books, string stamp = "stamp-1", string extra = "") =>
        $$$"""{"book_list":{{{{books}}}},"translations":{"hello":{"en":"Hello"}},"faq":{"en":"FAQ"},"last_modification":"{{{stamp}}}"{{{extra}}}}""";
}
