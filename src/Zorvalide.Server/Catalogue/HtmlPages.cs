/*
 * Builds the server's HTML answers as strings, from an upload record, an edition or fixed text.
 * Each public method composes a body fragment and hands it to Page, which wraps it in the shared
 * document shell. Encoding happens while the fragment is composed, because Page inserts what it is
 * given unchanged. Nothing here keeps state between calls or sets a status code; the caller does
 * that.
 */
using System.Text;
using System.Text.Encodings.Web;
using Zorvalide.Server.Catalogue;
using Zorvalide.Server.Uploads;

namespace Zorvalide.Server.Catalogue;

/// <summary>The server's web pages. Every text that came from a client or the document is HTML-encoded.</summary>
internal static class HtmlPages
{
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Default;

    public static string Coloring(UploadRecord upload) =>
        Page(
            $"A colouring by {Encoder.Encode(upload.Name)}",
            $"<p class=\"book\">{Encoder.Encode(upload.BookPath)} · {Encoder.Encode(upload.PagePath)}</p>\n"
            + Picture(upload.Id, 0, upload.PagePath));

    public static string Story(UploadRecord upload)
    {
        var body = new StringBuilder();
        // The loop index becomes the picture's number in its URL, so the figures follow the order
        // of Files, counted from 0.
        for (var i = 0; i < upload.Files.Count; i++)
        {
            body.Append("<figure>").Append(Picture(upload.Id, i, upload.Files[i]))
                .Append("<figcaption>").Append(Encoder.Encode(upload.Files[i])).Append("</figcaption></figure>\n");
        }
        return Page($"A story coloured by {Encoder.Encode(upload.Name)}", body.ToString());
    }

    /// <summary>
    /// Each line is encoded before the join, since encoding afterwards would turn the br tags into
    /// visible text: "a\r\nb" gives "a&lt;br&gt;b". An empty cover leaves the img out.
    /// </summary>
    public static string Edition(Edition edition) =>
        Page(
            Encoder.Encode(edition.Title),
            (edition.Cover.Length > 0 ? $"<img class=\"cover\" src=\"{Encoder.Encode(edition.Cover)}\" alt=\"\">\n" : "")
            + "<p>" + string.Join("<br>", edition.Description.Split('\n').Select(line => Encoder.Encode(line.TrimEnd('\r')))) + "</p>");

    public static string PrivacyPolicy() =>
        Page("Privacy policy", """
            <p>The app keeps the colourings, narrations and face photos a family makes on the device.</p>
            <p>A colouring leaves the device only when the family uploads it: the server then keeps the picture
            with the profile's name, country and language, and shows it to whoever has its link.</p>
            <p>The app sends a few anonymous usage events (screens shown, books opened) to count how it is used.</p>
            """);

    public static string Unavailable() => Page("Try again later", "<p>The server cannot show this page now.</p>");

    public static string NotFound(string what) => Page("Not found", $"<p>{Encoder.Encode(what)}</p>");

    /// <summary>
    /// The address must keep the shape of the "/colorings/{id}/{index:int}.png" route, which
    /// answers it.
    /// </summary>
    private static string Picture(string id, int index, string alt) =>
        $"<img src=\"/colorings/{id}/{index}.png\" alt=\"{Encoder.Encode(alt)}\">";

    /// <summary>
    /// Both arguments are inserted as HTML, so plain text must be encoded first, and only once. The
    /// CSS braces are written as interpolated strings because a bare brace would open a hole.
    /// </summary>
    private static string Page(string encodedTitle, string body) => $"""
        <!DOCTYPE html>
        <html lang="en">
        <head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{encodedTitle}</title>
        <style>body{"{"}font-family:sans-serif;max-width:60rem;margin:2rem auto;padding:0 1rem{"}"} img{"{"}max-width:100%{"}"}</style></head>
        <body>
        <h1>{encodedTitle}</h1>
        {body}
        </body>
        </html>
        """;
}
