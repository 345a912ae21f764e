/*
 * Runs a catalogue server over HTTP and checks what it serves, what it refuses and how printed
 * codes lead to edition pages. The tests are written once in an abstract class, and two nested
 * classes run them with the fixture's postgres flag off and on. For each test InitializeAsync
 * starts a fresh ServerFixture, whose address, folders and expected bytes the tests use, and
 * DisposeAsync takes it down. Tests that rewrite the catalogue document do so in that fixture's
 * folder and then ask the running server again.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Zorvalide.Server.Tests;

public abstract class CatalogueEndpointTests(bool postgres) : IAsyncLifetime
{
    private readonly ServerFixture server = new(postgres);
    /// <summary>
    /// Redirects are not followed, so the test of printed codes can see the 302 and its Location
    /// itself.
    /// </summary>
    private readonly HttpClient client = new(new HttpClientHandler { AllowAutoRedirect = false });

    public Task InitializeAsync() => server.InitializeAsync();

    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
    }

    [SkippableFact]
    public async Task DocumentIsServedWithAnEntityTagThatFollowsItsContent()
    {
        using var first = await client.GetAsync(server.BaseUrl + "/api/app_data_v3.json");
        var tag = first.Headers.ETag;

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("application/json", first.Content.Headers.ContentType!.MediaType);
        Assert.Equal(ServerFixture.Document, await first.Content.ReadAsStringAsync());
        Assert.NotNull(tag);

        using var conditional = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/api/app_data_v3.json");
        // Sending the tag back must give 304 while the file is unchanged; once the content changes
        // the tag has to differ, or clients would keep an old copy.
        conditional.Headers.IfNoneMatch.Add(tag);
        using var unchanged = await client.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);

        File.WriteAllText(Path.Combine(server.CatalogueFolder, "app_data_v3.json"), ServerFixture.Document.Replace("2026-12-01", "2026-12-02"));
        using var changed = await client.GetAsync(server.BaseUrl + "/api/app_data_v3.json");
        Assert.NotEqual(tag, changed.Headers.ETag);
        Assert.Contains("2026-12-02", await changed.Content.ReadAsStringAsync());
    }

    [SkippableTheory]
    [InlineData("/bundles/dinos_v1.zip", "application/x-zip-compressed", true)]
    [InlineData("/covers/dinos/cover_fr.png", "image/png", false)]
    [InlineData("/publishers/zv.png", "image/png", false)]
    [InlineData("/bundles/alias_v1.zip", "application/x-zip-compressed", true)]
    [InlineData("/covers/back/dinos_v1.zip", "application/x-zip-compressed", true)]
    public async Task CatalogueFilesAreServed(string path, string contentType, bool isPackage)
    {
        using var response = await client.GetAsync(server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType!.MediaType);
        // The alias and back paths must give the same bytes as the package's own path.
        Assert.Equal(isPackage ? server.Package : server.Png, await response.Content.ReadAsByteArrayAsync());
    }

    [SkippableFact]
    public async Task PackageIsServedInRanges()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/bundles/dinos_v1.zip");
        // Both ends of an HTTP range are included, so 10 to 19 is ten bytes, the same as the C#
        // slice 10..20, which leaves out its end.
        request.Headers.Range = new RangeHeaderValue(10, 19);
        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(server.Package[10..20], await response.Content.ReadAsByteArrayAsync());
    }

    [SkippableTheory]
    [InlineData("/../outside.txt")]
    [InlineData("/%2e%2e/outside.txt")]
    [InlineData("/bundles/..%2f..%2foutside.txt")]
    [InlineData("/bundles/%2e%2e/%2e%2e/outside.txt")]
    [InlineData("/.secret")]
    [InlineData("/../storage/uploads.db")]
    public async Task NothingOutsideTheCatalogueIsServed(string rawPath)
    {
        // Sent as written: a client library would clean the dots away before they reach the server.
        var uri = new Uri(server.BaseUrl);
        using var socket = new TcpClient();
        await socket.ConnectAsync(uri.Host, uri.Port);
        var stream = socket.GetStream();
        // Connection: close makes the server end the stream after its answer, which is what lets
        // ReadToEndAsync return.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();

        // Any status outside 2xx will do, since paths may be refused in different ways; the whole
        // answer, head and body, is also searched for the two marker texts.
        Assert.DoesNotMatch("^HTTP/1.1 2", answer);
        Assert.DoesNotContain("outside the catalogue", answer);
        Assert.DoesNotContain("hidden", answer);
    }

    [SkippableTheory]
    [InlineData("/bundles/outside.zip")]
    [InlineData("/linked/outside.txt")]
    [InlineData("/linked/storage/uploads.db")]
    [InlineData("/covers/dinos/climb.zip")]
    [InlineData("/bundles/dinos_v1.zip/")]
    [InlineData("/covers/dinos/cover_fr.png/")]
    [InlineData("/app_data_v3.json/")]
    [InlineData("/bundles/")]
    public async Task LinkOutOfTheCatalogueOrPathPastAFileIsNotFound(string path)
    {
        // The ordinary client will do here, since these paths hold no dot segments for it to clean
        // away.
        using var response = await client.GetAsync(server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [SkippableFact]
    public async Task DocumentReplacedByOneThatIsNoObjectIsServedWithoutEditions()
    {
        // A running server still sends such a document as it stands but finds no editions in it,
        // so both lookups of 101 give 404. At start the same text is refused, as the next test
        // checks.
        File.WriteAllText(Path.Combine(server.CatalogueFolder, "app_data_v3.json"), "[1,2]");

        using var document = await client.GetAsync(server.BaseUrl + "/api/app_data_v3.json");
        using var code = await client.GetAsync(server.BaseUrl + "/q/?i=101");
        using var page = await client.GetAsync(server.BaseUrl + "/books/101");

        Assert.Equal(HttpStatusCode.OK, document.StatusCode);
        Assert.Equal("[1,2]", await document.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, code.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
    }

    [SkippableTheory]
    [InlineData("[1,2]")]
    [InlineData("\"catalogue\"")]
    [InlineData("null")]
    [InlineData("{\"book_list\":")]
    [InlineData(" \n")]
    public async Task ServerDoesNotStartOnADocumentThatIsNoObject(string text)
    {
        var catalogue = Path.Combine(server.Root, "broken");
        Directory.CreateDirectory(catalogue);
        var path = Path.Combine(catalogue, "app_data_v3.json");
        File.WriteAllText(path, text);
        await using var broken = new CatalogueServer();

        // Port 0 lets the system pick a free port, so a server that did start would not clash with
        // the fixture's. The message must name the file, so that whoever starts the server can
        // find it.
        var refusal = await Assert.ThrowsAsync<InvalidDataException>(() => broken.StartAsync(catalogue, catalogue + "-storage", "http://127.0.0.1:0"));

        Assert.Contains(path, refusal.Message);
    }

    [SkippableFact]
    public async Task PrivacyPolicyIsAPage()
    {
        using var response = await client.GetAsync(server.BaseUrl + "/privacy_policy");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains("Privacy policy", await response.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task PrintedCodeLeadsToTheEditionsPage()
    {
        using var redirect = await client.GetAsync(server.BaseUrl + "/q/?i=101");
        Assert.Equal(HttpStatusCode.Redirect, redirect.StatusCode);
        Assert.Equal("/books/101", redirect.Headers.Location!.OriginalString);

        using var page = await client.GetAsync(server.BaseUrl + "/books/101");
        var html = await page.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // The title's angle brackets must arrive escaped, and the line break between Ligne 1 and
        // Ligne 2 as a br element.
        Assert.Contains("<h1>Les &lt;dinos&gt;</h1>", html);
        Assert.Contains("Ligne 1<br>Ligne 2", html);
        Assert.Contains("src=\"/covers/dinos/cover_fr.png\"", html);
    }

    /// <summary>
    /// 101.0 is refused although 101 exists, so a code has to be written exactly; a missing i also
    /// gives 404.
    /// </summary>
    [SkippableTheory]
    [InlineData("/q/?i=999")]
    [InlineData("/q/?i=101.0")]
    [InlineData("/q/")]
    [InlineData("/books/999")]
    public async Task UnknownCodeIsNotFound(string path)
    {
        using var response = await client.GetAsync(server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The abstract class is not run by itself; xUnit finds the inherited tests through these two
    /// nested classes.
    /// </summary>
    public sealed class OnSqlite() : CatalogueEndpointTests(false);

    public sealed class OnPostgres() : CatalogueEndpointTests(true);
}
