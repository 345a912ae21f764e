/*
 * Runs WebRequest against one loopback route that echoes a request header and answers a matching
 * If-None-Match with 304. InitializeAsync starts the server before each test and DisposeAsync
 * stops it. The tests set headers first and send afterwards, because a request that has been sent
 * takes no more headers. They then read the status, body and headers of the answer, or the file
 * that a download would have replaced.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using WebRequest = Zorvalide.Platform.Http.WebRequest;

namespace Zorvalide.Platform.Tests.Http;

/// <summary>Headers sent with a request and read from its answer; a conditional GET that the server answers with 304.</summary>
public sealed class WebRequestHeaderTests : IAsyncLifetime
{
    /// <summary>
    /// The inner quotes belong to the entity tag, so the value compared and sent includes them.
    /// </summary>
    private const string Tag = "\"v1-br\"";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zv-headers-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer server = null!;

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync(app =>
        {
            app.MapGet("/document", async context =>
            {
                // Set ahead of the 304 branch, so both kinds of answer carry the tag and the
                // echoed header.
                context.Response.Headers.ETag = Tag;
                context.Response.Headers["X-Seen"] = context.Request.Headers["X-Client"].ToString();
                // An absent If-None-Match is empty and does not equal the tag, so a plain GET
                // falls through to the 200 answer.
                if (context.Request.Headers.IfNoneMatch == Tag)
                {
                    context.Response.StatusCode = StatusCodes.Status304NotModified;
                    return;
                }
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync("{\"v\":1}");
            });
        });
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // Only the file test creates the folder, and Delete would throw for the others.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// No tag and an outdated tag both get the full document; the current tag gets status 304 and
    /// an empty text, which counts as neither kind of error.
    /// </summary>
    [Theory]
    [InlineData(null, 200, "{\"v\":1}")]
    [InlineData("\"v0\"", 200, "{\"v\":1}")]
    [InlineData(Tag, 304, "")]
    public void AConditionalGetOfTheCurrentCopyIsDoneWithA304AndNoData(string? ifNoneMatch, int status, string text)
    {
        using var request = WebRequest.Get(server.Url("/document"));
        if (ifNoneMatch != null)
        {
            request.SetRequestHeader("If-None-Match", ifNoneMatch);
        }

        request.SendAndWait();

        Assert.Equal(status, request.ResponseCode);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Error);
        Assert.Equal(text, request.Text);
        // Progress ends at 1 even for the 304, where no body arrives.
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(Tag, request.GetResponseHeader("ETag"));
    }

    [Fact]
    public void ASentHeaderReachesTheServerAndTheAnswersHeadersAreReadByAnyCase()
    {
        using var request = WebRequest.Get(server.Url("/document"));
        request.SetRequestHeader("X-Client", "first");
        // Names differ only by case, so the second call replaces the first; if both were sent, the
        // echo would hold both values instead of "second".
        request.SetRequestHeader("x-client", "second");
        // Before sending there is no answer, and the lookup gives null instead of throwing.
        Assert.Null(request.GetResponseHeader("etag"));

        request.SendAndWait();

        Assert.Equal("second", request.GetResponseHeader("x-seen"));
        Assert.Equal(Tag, request.GetResponseHeader("etag"));
        Assert.Equal("application/json", request.GetResponseHeader("Content-Type"));
        Assert.Null(request.GetResponseHeader("X-Absent"));
    }

    [Fact]
    public void A304LeavesTheFileItWouldHaveReplaced()
    {
        var destination = Path.Combine(folder, "document.json");
        Directory.CreateDirectory(folder);
        File.WriteAllText(destination, "the copy held");
        using var request = WebRequest.GetFile(server.Url("/document"), destination);
        request.SetRequestHeader("If-None-Match", Tag);

        request.SendAndWait();

        Assert.Equal(304, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("the copy held", File.ReadAllText(destination));
        // The single entry shows that no temporary file stays beside the kept copy.
        Assert.Equal([destination], Directory.GetFiles(folder));
    }

    /// <summary>
    /// Line breaks and NUL cannot stand in a header value, a name can be neither empty nor hold a
    /// space, and Content-Type describes a body that this GET lacks. The refusal comes from
    /// SetRequestHeader itself, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Client", "a\r\nX-Injected: 1")]
    [InlineData("X-Client", "a\nb")]
    [InlineData("X-Client", "a\0b")]
    [InlineData("Content-Type", "text/plain")]
    [InlineData("X Client", "a")]
    [InlineData("", "a")]
    public void AHeaderThatWouldNotBeSentAsGivenIsRefused(string name, string value)
    {
        using var request = WebRequest.Get(server.Url("/document"));

        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void HeadersAreSetBeforeTheRequestIsSent()
    {
        using var request = WebRequest.Get(server.Url("/document")).SendAndWait();

        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("If-None-Match", Tag));
    }
}
