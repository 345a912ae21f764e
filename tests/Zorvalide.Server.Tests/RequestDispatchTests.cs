/*
 * Sends one table of document requests, and one large upload, to the server address of each
 * dispatch mode. Requests turns the table into theory rows of mode and index, and the document
 * test looks its case up again by that index. Expected tags, dates and bytes are computed from the
 * catalogue file on disk, not from another mode's answer, so the modes agree because each one
 * matches the same values. The fixture is shared by the tests of the class, so the upload test
 * gives each mode a name of its own.
 */
using System.Net;
using System.Security.Cryptography;
using Zorvalide.Platform.Json;

namespace Zorvalide.Server.Tests;

/// <summary>
/// The document answered before routing, and every other request handed to the thread pool, give the answers the
/// routed endpoint gives: the same status, headers and bytes, whichever threads handle the requests.
/// </summary>
public sealed class RequestDispatchTests(ProgramFixture servers) : IClassFixture<ProgramFixture>
{
    /// <summary>
    /// The position in this array also goes into the name that the upload test stores, so the
    /// entries must stay distinct.
    /// </summary>
    private static readonly string[] Modes = [ProgramFixture.Embedded, ProgramFixture.OnSocketThreads, ProgramFixture.OnThreadPool];

    /// <summary>Method, path, Accept-Encoding, the validator sent ("tag", "tag-br", "date", "other"), status, coding.</summary>
    private static readonly (string Method, string Path, string? Accept, string? Validator, HttpStatusCode Status, string? Coding)[] Cases =
    [
        ("GET", "/api/app_data_v3.json", null, null, HttpStatusCode.OK, null),
        ("GET", "/API/App_Data_V3.JSON", null, null, HttpStatusCode.OK, null),
        ("GET", "/api/app_data_v3.json/", null, null, HttpStatusCode.OK, null),
        ("GET", "/api/app_data_v3.json?v=2", null, null, HttpStatusCode.OK, null),
        ("GET", "/api/app_data_v3.json", "br, gzip", null, HttpStatusCode.OK, "br"),
        ("GET", "/api/app_data_v3.json", "gzip", null, HttpStatusCode.OK, "gzip"),
        ("GET", "/api/app_data_v3.json", null, "tag", HttpStatusCode.NotModified, null),
        ("GET", "/api/app_data_v3.json", "br, gzip", "tag-br", HttpStatusCode.NotModified, "br"),
        ("GET", "/api/app_data_v3.json", "br, gzip", "tag", HttpStatusCode.OK, "br"),
        ("GET", "/api/app_data_v3.json", null, "other", HttpStatusCode.OK, null),
        ("GET", "/api/app_data_v3.json", null, "date", HttpStatusCode.NotModified, null),
        ("HEAD", "/api/app_data_v3.json", null, null, HttpStatusCode.MethodNotAllowed, null),
        ("POST", "/api/app_data_v3.json", null, null, HttpStatusCode.MethodNotAllowed, null),
        ("GET", "/api//app_data_v3.json", null, null, HttpStatusCode.NotFound, null),
    ];

    /// <summary>
    /// Pairs each mode with each case index: 3 modes and 14 cases give 42 rows. Passing the index
    /// keeps the row to a string and an int, but a reported index must be looked up in Cases,
    /// counting from 0.
    /// </summary>
    public static TheoryData<string, int> Requests()
    {
        var data = new TheoryData<string, int>();
        foreach (var mode in Modes)
        {
            for (var i = 0; i < Cases.Length; i++)
            {
                data.Add(mode, i);
            }
        }
        return data;
    }

    public static TheoryData<string> EveryMode => [.. Modes];

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task DocumentRequestsAnswerAsTheRoutedEndpoint(string mode, int index)
    {
        var (method, path, accept, validator, status, coding) = Cases[index];
        var bytes = File.ReadAllBytes(Path.Combine(servers.Server.CatalogueFolder, "app_data_v3.json"));
        // The expected tag is the first 16 bytes of the file's SHA-256, written as 32 lowercase
        // hex digits.
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16));
        var written = File.GetLastWriteTimeUtc(Path.Combine(servers.Server.CatalogueFolder, "app_data_v3.json"));
        // A default HttpClient neither asks for compression nor unpacks it, so a case without
        // Accept-Encoding sends none, and the body and its Content-Encoding are seen as they were
        // sent.
        using var client = new HttpClient();
        await DocumentAnswers.CompressedAsync(client, servers.BaseUrl(mode));

        using var request = new HttpRequestMessage(new HttpMethod(method), servers.BaseUrl(mode) + path);
        if (accept != null)
        {
            request.Headers.TryAddWithoutValidation("Accept-Encoding", accept);
        }
        // The date is sent in If-Modified-Since and the other validators in If-None-Match, so a
        // case never sends both.
        if (validator == "date")
        {
            request.Headers.IfModifiedSince = written;
        }
        else if (validator != null)
        {
            // Cutting the first three characters leaves the coding's suffix: "tag" gives the bare
            // hash and "tag-br" gives the hash followed by "-br". The quotes are part of the
            // header's value.
            request.Headers.TryAddWithoutValidation("If-None-Match", validator == "other" ? "\"other\"" : $"\"{hash}{validator[3..]}\"");
        }
        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, response.StatusCode);
        // HttpClient splits headers between the response and its content, so both sets are joined.
        // Date is left out, and ordinal sorting makes the comparison independent of the order in
        // which the headers arrive.
        string[] names = [.. response.Headers.Concat(response.Content.Headers).Select(header => header.Key).Where(name => name != "Date").Order(StringComparer.Ordinal)];
        switch (status)
        {
            case HttpStatusCode.OK:
                // The whole list is compared, so a header that one mode adds or drops fails the
                // test even when its value would be harmless.
                Assert.Equal(coding == null ? ["Content-Length", "Content-Type", "ETag", "Last-Modified", "Vary"] : ["Content-Encoding", "Content-Length", "Content-Type", "ETag", "Last-Modified", "Vary"], names);
                Assert.Equal("application/json", response.Content.Headers.ContentType!.ToString());
                Assert.Equal(coding == null ? [] : [coding], response.Content.Headers.ContentEncoding);
                // The length is that of the bytes sent, compressed or not; the next check unpacks
                // them and compares them with the file.
                Assert.Equal(body.Length, response.Content.Headers.ContentLength);
                Assert.Equal(bytes, DocumentAnswers.Decoded(body, coding));
                break;
            case HttpStatusCode.NotModified:
                // A 304 keeps the validators and Vary but carries no type, length or coding, even
                // when the case names "br"; there the coding shows only in the tag.
                Assert.Equal(["ETag", "Last-Modified", "Vary"], names);
                Assert.Empty(body);
                break;
            case HttpStatusCode.MethodNotAllowed:
                Assert.Equal(["GET"], response.Content.Headers.Allow);
                break;
            default:
                Assert.Empty(body);
                break;
        }
        // Both statuses must identify the same variant: the bare hash for the plain document, the
        // hash with "-br" or "-gzip" for a compressed one. That is why "tag" sent with "br, gzip"
        // is answered 200 and not 304.
        if (status is HttpStatusCode.OK or HttpStatusCode.NotModified)
        {
            Assert.Equal(coding == null ? $"\"{hash}\"" : $"\"{hash}-{coding}\"", response.Headers.ETag!.Tag);
            Assert.Equal(["Accept-Encoding"], response.Headers.Vary);
            // HTTP dates hold whole seconds, so the ticks below one second are taken off: a file
            // written at 12:00:05.73 is expected as 12:00:05.
            Assert.Equal(new DateTimeOffset(written.AddTicks(-(written.Ticks % TimeSpan.TicksPerSecond)), TimeSpan.Zero), response.Content.Headers.LastModified);
        }
    }

    [Theory]
    [MemberData(nameof(EveryMode))]
    public async Task UploadsArriveWholeAndAreServedBack(string mode)
    {
        var baseUrl = servers.BaseUrl(mode);
        // Large enough that the form arrives in many reads, most of which wait for the client.
        var png = ServerFixture.MakePng(1024, 768);
        // Gives "child 0" for the first mode, "child 1" for the next, so the page check below
        // cannot be met by a name stored through another mode.
        var name = "child " + Array.IndexOf(Modes, mode);
        var answer = await servers.Server.StoreAsync("/api/upload_coloring/", ServerFixture.ColoringForm(name, png), baseUrl);
        var link = answer["link"]!.AsString;
        using var client = new HttpClient();

        var page = await client.GetStringAsync(link);
        // The id is what follows the link's last slash; the picture's address is built from it,
        // with 0 for the upload's single picture.
        var id = link[(link.LastIndexOf('/') + 1)..];

        Assert.StartsWith(baseUrl + "/coloring/", link, StringComparison.Ordinal);
        Assert.Contains("A colouring by " + name, page, StringComparison.Ordinal);
        Assert.Equal(png, await client.GetByteArrayAsync($"{baseUrl}/colorings/{id}/0.png"));
    }
}
