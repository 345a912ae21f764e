/*
 * Checks over HTTP that the server's copy of the document follows the file on disk, and that tags
 * and compressed forms fit the content. Tests change DocumentFile in the fixture's catalogue
 * folder, then ask again through one of two GetAsync helpers: one asserts 200 and reads the body,
 * the other lets the test set headers and takes any status. Compressed forms are made after the
 * document is read, so a test that expects gzip or br first waits in CompressedAsync. Each test
 * has its own server and client, so changed files do not carry over.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Zorvalide.Server.Tests;

/// <summary>The app-data document as the server keeps it in memory: changes on disk, revalidation and content codings.</summary>
public sealed class DocumentCacheTests : IAsyncLifetime
{
    private const string DocumentPath = "/api/app_data_v3.json";

    private readonly ServerFixture server = new();
    /// <summary>
    /// Left without automatic decompression, which is the default, so the coding, length and body
    /// reach the tests as they were sent.
    /// </summary>
    private readonly HttpClient client = new();

    private string DocumentFile => Path.Combine(server.CatalogueFolder, "app_data_v3.json");

    public Task InitializeAsync() => server.InitializeAsync();

    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Each name selects a branch of the switch below; one without a case of its own, like the
    /// third, runs the default branch.
    /// </summary>
    public static TheoryData<string> Changes => ["rewritten in place", "replaced by a new file with the old file's time", "rewritten with the old file's time"];

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task ChangedDocumentIsServedByTheNextRequestWithANewTag(string change)
    {
        // Written long ago: the server trusts the file's stamp (and no longer reads it at each request).
        var written = DateTime.UtcNow.AddHours(-1);
        File.SetLastWriteTimeUtc(DocumentFile, written);
        var (_, before) = await GetAsync();
        var text = ServerFixture.Document.Replace("2026-12-01", "2026-12-02");
        // Equal lengths make sure that the file's size cannot give the change away.
        Assert.Equal(ServerFixture.Document.Length, text.Length);

        switch (change)
        {
            case "rewritten in place":
                File.WriteAllText(DocumentFile, text);
                break;
            case "replaced by a new file with the old file's time":
                var replacement = DocumentFile + ".new";
                File.WriteAllText(replacement, text);
                File.SetLastWriteTimeUtc(replacement, written);
                // The move puts another file under the name, with the same length and write time
                // as the old one.
                File.Move(replacement, DocumentFile, overwrite: true);
                break;
            default:
                // WriteAllText fills the existing file and its time is then set back, so name,
                // length and write time all look unchanged.
                File.WriteAllText(DocumentFile, text);
                File.SetLastWriteTimeUtc(DocumentFile, written);
                break;
        }
        var (changed, after) = await GetAsync();
        // The new tag must match and the old one must not: 304 for the first, the full document
        // for the second.
        using var revalidated = await GetAsync(request => request.Headers.IfNoneMatch.Add(after.Headers.ETag!));
        using var stale = await GetAsync(request => request.Headers.IfNoneMatch.Add(before.Headers.ETag!));

        Assert.Equal(text, Encoding.UTF8.GetString(changed));
        Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);
        Assert.Equal(HttpStatusCode.NotModified, revalidated.StatusCode);
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        before.Dispose();
        after.Dispose();
    }

    [Fact]
    public async Task ADocumentTouchedWithoutAChangeKeepsItsTagsAndTakesItsNewTime()
    {
        File.SetLastWriteTimeUtc(DocumentFile, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        // Waits for the br form before the touch, so that the answer after it shows whether that
        // form is still at hand.
        await CompressedAsync();
        using var before = await GetAsync(request => request.Headers.AcceptEncoding.ParseAdd("br"));
        File.SetLastWriteTimeUtc(DocumentFile, new DateTime(2026, 2, 3, 4, 5, 6, DateTimeKind.Utc));

        using var after = await GetAsync(request => request.Headers.AcceptEncoding.ParseAdd("br"));

        Assert.Equal(["br"], after.Content.Headers.ContentEncoding);
        Assert.Equal(before.Headers.ETag, after.Headers.ETag);
        // Last-Modified holds whole seconds, so the times set above have no fractions that could
        // be lost.
        Assert.Equal(new DateTimeOffset(2026, 2, 3, 4, 5, 6, TimeSpan.Zero), after.Content.Headers.LastModified);
    }

    [Fact]
    public async Task EveryRewriteOfTheSameLengthIsServedAtOnce()
    {
        for (var i = 0; i < 30; i++)
        {
            // Two digits, 00 to 29, keep the length the same each time, and the writes follow each
            // other so quickly that the file's time alone may not tell them apart.
            var text = ServerFixture.Document.Replace("2026-12-01", $"2026-12-{i:00}");
            File.WriteAllText(DocumentFile, text);

            var (body, response) = await GetAsync();
            response.Dispose();

            Assert.Equal(text, Encoding.UTF8.GetString(body));
        }
    }

    [Fact]
    public async Task DocumentRemovedOrLinkedOutOfTheFolderIsNotFoundUntilItIsBack()
    {
        File.Move(DocumentFile, DocumentFile + ".away");
        using var removed = await client.GetAsync(server.BaseUrl + DocumentPath);
        File.WriteAllText(Path.Combine(server.Root, "elsewhere.json"), "{\"outside\":1}");
        // The link lies inside the catalogue folder but its target does not, so the server must
        // answer as if there were no document.
        File.CreateSymbolicLink(DocumentFile, Path.Combine(server.Root, "elsewhere.json"));
        using var linked = await client.GetAsync(server.BaseUrl + DocumentPath);
        using var page = await client.GetAsync(server.BaseUrl + "/books/101");
        // Deletes the link, not its target, and makes room for the move back.
        File.Delete(DocumentFile);
        File.Move(DocumentFile + ".away", DocumentFile);
        var (back, _) = await GetAsync();

        Assert.Equal(HttpStatusCode.NotFound, removed.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, linked.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        Assert.Equal(ServerFixture.Document, Encoding.UTF8.GetString(back));
    }

    /// <summary>
    /// At equal quality br wins over gzip, a higher q decides before that, q=0 rules a coding out,
    /// * stands for any coding, and names are compared without regard to case. With nothing usable
    /// the plain document is sent.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("gzip", "gzip")]
    [InlineData("br", "br")]
    [InlineData("gzip, deflate, br", "br")]
    [InlineData("br;q=0, gzip", "gzip")]
    [InlineData("gzip;q=1.0, br;q=0.5", "gzip")]
    [InlineData("*", "br")]
    [InlineData("*;q=0", null)]
    [InlineData("identity", null)]
    [InlineData("deflate, compress", null)]
    [InlineData("BR;Q=0.8, GZIP;q=0.2", "br")]
    public async Task CodingIsTheOneTheClientAcceptsBest(string? acceptEncoding, string? coding)
    {
        await CompressedAsync();

        using var response = await GetAsync(request =>
        {
            if (acceptEncoding != null)
            {
                // Added without validation, so that spellings such as BR;Q=0.8 go out as written.
                request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
            }
        });
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(coding == null ? [] : [coding], response.Content.Headers.ContentEncoding);
        // Needed on the plain answer too, or a shared cache could give one client's coding to
        // another.
        Assert.Contains("Accept-Encoding", response.Headers.Vary);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
        Assert.Equal(ServerFixture.Document, Encoding.UTF8.GetString(DocumentAnswers.Decoded(body, coding)));
    }

    /// <summary>
    /// {0} stands for the plain document's hash: if it is abc, the br form's tag is abc-br. Weak
    /// tags, lists and * match as well, but a tag of another coding does not, since its bytes
    /// differ.
    /// </summary>
    [Theory]
    [InlineData("br", "br", "\"{0}-br\"", HttpStatusCode.NotModified)]
    [InlineData("gzip", "gzip", "\"{0}-gzip\"", HttpStatusCode.NotModified)]
    [InlineData(null, null, "W/\"{0}\"", HttpStatusCode.NotModified)]
    [InlineData(null, null, "\"other\", \"{0}\"", HttpStatusCode.NotModified)]
    [InlineData(null, null, "*", HttpStatusCode.NotModified)]
    [InlineData("br", "br", "\"{0}\"", HttpStatusCode.OK)]
    [InlineData(null, null, "\"{0}-br\"", HttpStatusCode.OK)]
    [InlineData(null, null, "\"other\"", HttpStatusCode.OK)]
    public async Task EachCodingHasItsOwnTag(string? acceptEncoding, string? coding, string ifNoneMatch, HttpStatusCode status)
    {
        await CompressedAsync();
        using var plain = await client.GetAsync(server.BaseUrl + DocumentPath);
        var hash = plain.Headers.ETag!.Tag.Trim('"');

        using var response = await GetAsync(request =>
        {
            if (acceptEncoding != null)
            {
                request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
            }
            request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch.Replace("{0}", hash, StringComparison.Ordinal));
        });

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(coding == null ? $"\"{hash}\"" : $"\"{hash}-{coding}\"", response.Headers.ETag!.Tag);
        Assert.Contains("Accept-Encoding", response.Headers.Vary);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("gzip")]
    [InlineData("br")]
    public async Task DocumentLargerThanAConnectionsBufferArrivesWholeOnConnectionsAtOnce(string? coding)
    {
        // 4 MB of text that compresses to about half: in every coding, more than the 1 MB a connection keeps
        // before a write waits for its client.
        var noise = new byte[2 * 1024 * 1024];
        new Random(7).NextBytes(noise);
        // Each random byte becomes two hex characters, so 2 MiB give 4,194,304 characters, and
        // each character carries only four random bits in its eight.
        var text = "{\"last_modification\":\"2026-12-01\",\"notes\":\"" + Convert.ToHexString(noise) + "\"}";
        File.WriteAllText(DocumentFile, text);
        File.SetLastWriteTimeUtc(DocumentFile, DateTime.UtcNow.AddHours(-1));
        await CompressedAsync();

        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            using var response = await GetAsync(request => request.Headers.TryAddWithoutValidation("Accept-Encoding", coding ?? "identity"));
            return (Coding: response.Content.Headers.ContentEncoding.SingleOrDefault(), response.Content.Headers.ContentLength, Body: await response.Content.ReadAsByteArrayAsync());
        }));

        foreach (var answer in answers)
        {
            Assert.Equal(coding, answer.Coding);
            Assert.Equal(answer.Body.Length, answer.ContentLength);
            // Guards the premise of the test: a smaller body could pass without ever filling the
            // connection's buffer.
            Assert.True(answer.Body.Length > 1024 * 1024, $"{answer.Body.Length} bytes in {coding ?? "identity"}.");
            Assert.Equal(text, Encoding.UTF8.GetString(DocumentAnswers.Decoded(answer.Body, coding)));
        }
    }

    [Fact]
    public async Task TwoServersGiveTheSameTagsForTheSameFile()
    {
        var copy = Path.Combine(server.Root, "copy");
        Directory.CreateDirectory(copy);
        File.Copy(DocumentFile, Path.Combine(copy, "app_data_v3.json"));
        // The copy gets a fixed time of its own, so that equal tags have to come from the content
        // and not from the write time.
        File.SetLastWriteTimeUtc(Path.Combine(copy, "app_data_v3.json"), new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        await using var other = new CatalogueServer();
        var otherUrl = await other.StartAsync(copy, copy + "-storage", "http://127.0.0.1:0");
        await CompressedAsync();
        await CompressedAsync(otherUrl);

        foreach (var coding in new[] { "identity", "gzip", "br" })
        {
            using var first = await GetAsync(request => request.Headers.TryAddWithoutValidation("Accept-Encoding", coding));
            using var second = await GetAsync(request => request.Headers.TryAddWithoutValidation("Accept-Encoding", coding), otherUrl);

            Assert.Equal(first.Headers.ETag, second.Headers.ETag);
            // Equal strong tags promise equal bytes, so both servers must also compress to the
            // same result.
            Assert.Equal(await first.Content.ReadAsByteArrayAsync(), await second.Content.ReadAsByteArrayAsync());
        }
    }

    /// <summary>
    /// The response is handed over undisposed, so that its headers can still be read.
    /// </summary>
    private async Task<(byte[] Body, HttpResponseMessage Response)> GetAsync()
    {
        var response = await client.GetAsync(server.BaseUrl + DocumentPath);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadAsByteArrayAsync(), response);
    }

    /// <summary>
    /// No status is asserted here, since some callers expect 304. SendAsync returns once the whole
    /// body is read, so the request can be disposed before the caller uses the answer.
    /// </summary>
    private async Task<HttpResponseMessage> GetAsync(Action<HttpRequestMessage> prepare, string? baseUrl = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, (baseUrl ?? server.BaseUrl) + DocumentPath);
        prepare(request);
        return await client.SendAsync(request);
    }

    private Task CompressedAsync(string? baseUrl = null) => DocumentAnswers.CompressedAsync(client, baseUrl ?? server.BaseUrl);
}
