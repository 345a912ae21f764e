/*
 * Posts the app's forms to a real server and checks both sides of each upload: the answer and
 * pages a client sees, and the rows and files left in the store. The tests are written once in an
 * abstract class and run by two nested classes, one on SQLite and one on PostgreSQL. Each test
 * case gets a fixture of its own, which starts the server before the test and removes its folder
 * and database afterwards, so counts start at zero. PostAsync checks the HTTP exchange and leaves
 * the answer's code to the test, because a refusal also arrives as HTTP 200.
 */
using System.Net;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using WebRequest = Zorvalide.Platform.Http.WebRequest;

namespace Zorvalide.Server.Tests;

public abstract class UploadEndpointTests(bool postgres) : IAsyncLifetime
{
    private readonly ServerFixture server = new(postgres);
    private readonly HttpClient client = new();

    /// <summary>
    /// The fixture skips from here when PostgreSQL is missing, so the tests need the Skippable
    /// attributes; under a plain Fact the skip would count as a failure.
    /// </summary>
    public Task InitializeAsync() => server.InitializeAsync();

    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
    }

    [SkippableFact]
    public async Task ColoringIsStoredAndShownAtItsLink()
    {
        // The name holds markup, an accent and an ampersand, so the page shows whether it is
        // encoded on output while the row shows that it was stored as sent.
        var form = ServerFixture.UserForm(name: "<b>Léa</b> & co");
        form.AddField("book_path", "dinos");
        form.AddField("page_path", "page1");
        form.AddField("is_public", "");
        form.AddFile("coloring", server.Png, "coloring.png", "image/png");

        var answer = await PostAsync("/api/upload_coloring/", form);

        Assert.True(answer["code"]!.AsLong == 1, answer.ToJson());
        var link = answer["link"]!.AsString;
        Assert.StartsWith(server.BaseUrl + "/coloring/", link);
        var page = await client.GetStringAsync(link);
        Assert.Contains("&lt;b&gt;L&#xE9;a&lt;/b&gt; &amp; co", page);
        Assert.DoesNotContain("<b>", page);
        // Takes the first src attribute up to its closing quote. It holds a path without a host,
        // so the base address is put in front.
        var picture = page.Split("src=\"")[1].Split('"')[0];
        Assert.Equal(server.Png, await client.GetByteArrayAsync(server.BaseUrl + picture));

        var row = Assert.Single(server.Query("SELECT kind, app_key, name, country, language, book_path, page_path, is_public FROM uploads"));
        // The cast to string also fails on a database null, so the empty is_public must be stored
        // as an empty string.
        Assert.Equal(["coloring", "key-1", "<b>Léa</b> & co", "fr", "fr", "dinos", "page1", ""], row.Cast<string>());
    }

    [SkippableFact]
    public async Task StoryColoringsAreStoredInTheirOrder()
    {
        var second = ServerFixture.MakePng(10, 12);
        var form = ServerFixture.UserForm();
        form.AddField("is_public", "true");
        form.AddField("story_version_id", "10");
        // page2 is sent before page1, so sorting by name would swap them and be noticed. The two
        // pictures also differ in size, which ties each address to its own file.
        form.AddFile("page2", server.Png, "coloring.png", "image/png");
        form.AddFile("page1", second, "coloring.png", "image/png");

        var answer = await PostAsync("/api/upload_colorings/", form);

        Assert.Equal(1, answer["code"]!.AsLong);
        var page = await client.GetStringAsync(answer["story_url"]!.AsString);
        // The piece before the first src attribute holds no picture, so it is skipped; each other
        // piece starts with an address.
        var pictures = page.Split("src=\"").Skip(1).Select(part => part.Split('"')[0]).ToList();
        Assert.Equal(2, pictures.Count);
        Assert.Equal(server.Png, await client.GetByteArrayAsync(server.BaseUrl + pictures[0]));
        Assert.Equal(second, await client.GetByteArrayAsync(server.BaseUrl + pictures[1]));
        Assert.True(page.IndexOf("page2", StringComparison.Ordinal) < page.IndexOf("page1", StringComparison.Ordinal));
        // The story makes one row, although it brought two files.
        Assert.Equal(1, server.Count("uploads"));
    }

    /// <summary>
    /// A null key leaves the field out and an empty one sends it without a value; both must be
    /// refused. A null file sends a form with no picture at all.
    /// </summary>
    [SkippableTheory]
    [InlineData("/api/upload_coloring/", null, "png")]
    [InlineData("/api/upload_coloring/", "", "png")]
    [InlineData("/api/upload_coloring/", "k", "jpeg")]
    [InlineData("/api/upload_coloring/", "k", "truncated png")]
    [InlineData("/api/upload_coloring/", "k", "png over 10 MB")]
    [InlineData("/api/upload_coloring/", "k", null)]
    [InlineData("/api/upload_colorings/", null, "png")]
    [InlineData("/api/upload_colorings/", "k", "text")]
    [InlineData("/api/upload_colorings/", "k", null)]
    public async Task RefusedUploadIsAnsweredWithCodeZeroAndStoresNothing(string path, string? appKey, string? file)
    {
        var png = ServerFixture.MakePng(8, 8);
        var form = ServerFixture.UserForm(appKey);
        form.AddField("book_path", "dinos");
        if (file != null)
        {
            // The file is always announced as image/png, so the refusals of the JPEG, the text and
            // the cut PNG must come from the bytes. The oversized file begins with a whole PNG and
            // exceeds 10,485,760 bytes by exactly that PNG's length, so its start alone looks
            // acceptable.
            var bytes = file switch
            {
                "png" => png,
                "jpeg" => [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 74, 70, 73, 70],
                "truncated png" => png[..(png.Length - 20)],
                "png over 10 MB" => [.. png, .. new byte[10 * 1024 * 1024]],
                _ => "hello"u8.ToArray(),
            };
            // A story names its file field by the page, a single colouring uses "coloring". The
            // singular path has a slash where the plural has its s, so it does not contain
            // "colorings".
            form.AddFile(path.Contains("colorings") ? "page1" : "coloring", bytes, "coloring.png", "image/png");
        }

        var answer = await PostAsync(path, form);

        Assert.Equal(0, answer["code"]!.AsLong);
        Assert.NotEmpty(answer["message"]!.AsString);
        Assert.Equal(0, server.Count("uploads"));
        Assert.Empty(server.StoredPictures());
        // A refusal may come before the incoming folder exists, so a missing folder counts as
        // empty.
        Assert.Empty(Directory.Exists(Path.Combine(server.StorageFolder, "incoming")) ? Directory.GetFiles(Path.Combine(server.StorageFolder, "incoming")) : []);
    }

    [SkippableFact]
    public async Task RequestThatIsNoFormIsRefused()
    {
        // StringContent is sent as text/plain, so the body holds an app_key but not in a form the
        // endpoint accepts.
        using var response = await client.PostAsync(server.BaseUrl + "/api/upload_coloring/", new StringContent("{\"app_key\":\"k\"}"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(0, JsonValue.Parse(await response.Content.ReadAsStringAsync())["code"]!.AsLong);
    }

    [SkippableFact]
    public async Task ClientGoneInTheMiddleOfAFileLeavesNothing()
    {
        var uri = new Uri(server.BaseUrl);
        // A raw socket lets the test announce 5,000,000 bytes, send little more than 200,000 and
        // then close, which leaves the server waiting in the middle of the file part.
        using (var socket = new System.Net.Sockets.TcpClient())
        {
            await socket.ConnectAsync(uri.Host, uri.Port);
            var stream = socket.GetStream();
            var head = "--b\r\nContent-Disposition: form-data; name=\"app_key\"\r\n\r\nk\r\n"
                + "--b\r\nContent-Disposition: form-data; name=\"coloring\"; filename=\"coloring.png\"\r\nContent-Type: image/png\r\n\r\n";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                $"POST /api/upload_coloring/ HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: multipart/form-data; boundary=b\r\nContent-Length: 5000000\r\n\r\n{head}"));
            await stream.WriteAsync(server.Png);
            await stream.WriteAsync(new byte[200_000]);
            await stream.FlushAsync();
            var incoming = Path.Combine(server.StorageFolder, "incoming");
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Closing before the server has begun the file would prove nothing, so the test waits
            // up to 30 seconds for exactly one partial file. The assertion after the loop reports
            // a wait that ran out.
            while (!(Directory.Exists(incoming) && Directory.GetFiles(incoming).Length == 1) && DateTime.UtcNow < deadline)
            {
                await Task.Delay(5);
            }
            Assert.Single(Directory.GetFiles(incoming));
        }

        var folder = Path.Combine(server.StorageFolder, "incoming");
        var end = DateTime.UtcNow.AddSeconds(30);
        // The server notices the closed connection in its own time, so the clean-up is polled for
        // and not expected at once.
        while (Directory.GetFiles(folder).Length > 0 && DateTime.UtcNow < end)
        {
            await Task.Delay(5);
        }
        Assert.Empty(Directory.GetFiles(folder));
        Assert.Equal(0, server.Count("uploads"));
        Assert.Empty(server.StoredPictures());
    }

    [SkippableFact]
    public async Task LinkOpenEventIsRecorded()
    {
        var form = ServerFixture.UserForm();
        form.AddField("book_link_id", "7");

        var answer = await PostAsync("/api/event/book_link_open_event", form);

        Assert.Equal(1, answer["code"]!.AsLong);
        Assert.Equal(1, server.Count("link_open_events"));
    }

    /// <summary>
    /// The cases are a well-formed id that was never stored, an encoded path climbing out of the
    /// folder, a malformed id, and a picture of an unknown upload.
    /// </summary>
    [SkippableTheory]
    [InlineData("/coloring/0123456789abcdef0123456789abcdef")]
    [InlineData("/coloring/..%2f..%2fcatalogue")]
    [InlineData("/story/not-an-id")]
    [InlineData("/colorings/0123456789abcdef0123456789abcdef/0.png")]
    public async Task UnknownLinkIsNotFound(string path)
    {
        using var response = await client.GetAsync(server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Sends to the fixture's current address and requires HTTP 200 without a transport error. The
    /// code is not checked here, since the refusal tests expect 0.
    /// </summary>
    private async Task<JsonValue> PostAsync(string path, MultipartForm form)
    {
        using var request = await server.SendAsync(WebRequest.Post(server.BaseUrl + path, form));
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        return JsonValue.Parse(request.Text);
    }

    /// <summary>
    /// xUnit does not run an abstract class, so these two subclasses are what make the inherited
    /// tests run, once for each store.
    /// </summary>
    public sealed class OnSqlite() : UploadEndpointTests(false);

    public sealed class OnPostgres() : UploadEndpointTests(true);
}
