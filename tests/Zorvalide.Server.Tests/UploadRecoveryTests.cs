/*
 * Checks how the server tells a repeated upload from a new one, on SQLite and on PostgreSQL
 * through the two nested classes. Each test posts a story, posts a second form, then compares the
 * two links and counts the rows. A repeat must get the first link and add nothing, even after a
 * restart, so what identifies an upload has to outlive the process. Each test case has its own
 * fixture, which is why the counts can be exact.
 */
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using static Zorvalide.Server.Tests.ServerFixture;
using WebRequest = Zorvalide.Platform.Http.WebRequest;

namespace Zorvalide.Server.Tests;

/// <summary>Uploads across a restarted server, and a client that sends an upload again.</summary>
public abstract class UploadRecoveryTests(bool postgres) : IAsyncLifetime
{
    private readonly ServerFixture server = new(postgres);
    private readonly HttpClient client = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task UploadSentAgainGetsTheFirstAnswer(bool restartedBetween)
    {
        var first = await PostAsync("/api/upload_colorings/", StoryForm("Zoé", ("page1", server.Png), ("page2", ServerFixture.MakePng(10, 12))));
        if (restartedBetween)
        {
            // The restart keeps the storage folder and the database, so the first upload is still
            // there, but it changes the fixture's BaseUrl.
            await server.RestartAsync();
        }

        // The form and its second picture are built anew from the same values, so the match has to
        // rest on content.
        var again = await PostAsync("/api/upload_colorings/", StoryForm("Zoé", ("page1", server.Png), ("page2", ServerFixture.MakePng(10, 12))));

        Assert.Equal(1, again["code"]!.AsLong);
        Assert.Equal(Rebased(first["story_url"]!.AsString), Rebased(again["story_url"]!.AsString));
        Assert.Equal(1, server.Count("uploads"));
        // The two pictures are those of the first upload; storing the repeat's files as well would
        // give four.
        Assert.Equal(2, server.StoredPictures().Length);
    }

    [SkippableTheory]
    [InlineData("another name")]
    [InlineData("another picture")]
    [InlineData("pages in another order")]
    [InlineData("a page upload of the same picture")]
    public async Task UploadThatDiffersIsStoredOnItsOwn(string difference)
    {
        var second = ServerFixture.MakePng(10, 12);
        var first = await PostAsync("/api/upload_colorings/", StoryForm("Zoé", ("page1", server.Png), ("page2", second)));

        // Each case changes one thing: the name, the second picture by one row of pixels (10 by 13
        // for 10 by 12), the order of the same pages, or the endpoint.
        var other = difference switch
        {
            "another name" => await PostAsync("/api/upload_colorings/", StoryForm("Léa", ("page1", server.Png), ("page2", second))),
            "another picture" => await PostAsync("/api/upload_colorings/", StoryForm("Zoé", ("page1", server.Png), ("page2", ServerFixture.MakePng(10, 13)))),
            "pages in another order" => await PostAsync("/api/upload_colorings/", StoryForm("Zoé", ("page2", second), ("page1", server.Png))),
            _ => await PostAsync("/api/upload_coloring/", ColoringForm("Zoé", server.Png)),
        };

        Assert.Equal(1, other["code"]!.AsLong);
        // A story is answered with story_url and a page upload with link, so whichever is present
        // is compared.
        Assert.NotEqual(first["story_url"]!.AsString, (other["story_url"] ?? other["link"])!.AsString);
        Assert.Equal(2, server.Count("uploads"));
    }

    /// <summary>The link's path: a restarted server listens on another port.</summary>
    private static string Rebased(string link) => new Uri(link).PathAndQuery;

    /// <summary>
    /// Reads BaseUrl at each call, so a post after a restart reaches the new address. Code 1 is
    /// required here because these tests expect no refusal.
    /// </summary>
    private async Task<JsonValue> PostAsync(string path, MultipartForm form)
    {
        using var request = await server.SendAsync(WebRequest.Post(server.BaseUrl + path, form));
        Assert.Equal(200, request.ResponseCode);
        var answer = JsonValue.Parse(request.Text);
        Assert.True(answer["code"]!.AsLong == 1, answer.ToJson());
        return answer;
    }

    /// <summary>
    /// These subclasses make the inherited tests run, once for each store.
    /// </summary>
    public sealed class OnSqlite() : UploadRecoveryTests(false);

    public sealed class OnPostgres() : UploadRecoveryTests(true);
}
