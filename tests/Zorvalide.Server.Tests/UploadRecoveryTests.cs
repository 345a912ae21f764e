using Microsoft.Data.Sqlite;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using WebRequest = Zorvalide.Platform.Http.WebRequest;

namespace Zorvalide.Server.Tests;

/// <summary>Uploads across a server stopped in the middle of one, and a client that sends an upload again.</summary>
public sealed class UploadRecoveryTests : IAsyncLifetime
{
    private readonly ServerFixture server = new();
    private readonly HttpClient client = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task WhatAStoppedServerLeftHalfDoneIsRemovedAtStart()
    {
        var kept = await PostAsync("/api/upload_coloring/", ColoringForm("Zoé", server.Png));
        var colorings = Path.Combine(server.StorageFolder, "colorings");
        var incoming = Path.Combine(server.StorageFolder, "incoming");
        string[] orphans = [Path.Combine(colorings, "0123456789abcdef0123456789abcdef"), Path.Combine(colorings, "not-an-id")];

        await server.RestartAsync(() =>
        {
            Directory.CreateDirectory(incoming);
            File.WriteAllBytes(Path.Combine(incoming, "5f0c.part"), server.Png);
            foreach (var orphan in orphans)
            {
                Directory.CreateDirectory(orphan);
                File.WriteAllBytes(Path.Combine(orphan, "0.png"), server.Png);
            }
        });

        Assert.False(Directory.Exists(incoming) && Directory.EnumerateFileSystemEntries(incoming).Any());
        Assert.All(orphans, orphan => Assert.False(Directory.Exists(orphan)));
        var page = await client.GetStringAsync(server.BaseUrl + Rebased(kept["link"]!.AsString));
        var picture = page.Split("src=\"")[1].Split('"')[0];
        Assert.Equal(server.Png, await client.GetByteArrayAsync(server.BaseUrl + picture));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task UploadSentAgainGetsTheFirstAnswer(bool restartedBetween)
    {
        var first = await PostAsync("/api/upload_colorings/", StoryForm("Zoé", ("page1", server.Png), ("page2", ServerFixture.MakePng(10, 12))));
        if (restartedBetween)
        {
            await server.RestartAsync();
        }

        var again = await PostAsync("/api/upload_colorings/", StoryForm("Zoé", ("page1", server.Png), ("page2", ServerFixture.MakePng(10, 12))));

        Assert.Equal(1, again["code"]!.AsLong);
        Assert.Equal(Rebased(first["story_url"]!.AsString), Rebased(again["story_url"]!.AsString));
        Assert.Equal(1, server.Count("uploads"));
        Assert.Equal(2, server.StoredPictures().Length);
    }

    [Theory]
    [InlineData("another name")]
    [InlineData("another picture")]
    [InlineData("pages in another order")]
    [InlineData("a page upload of the same picture")]
    public async Task UploadThatDiffersIsStoredOnItsOwn(string difference)
    {
        var second = ServerFixture.MakePng(10, 12);
        var first = await PostAsync("/api/upload_colorings/", StoryForm("Zoé", ("page1", server.Png), ("page2", second)));

        var other = difference switch
        {
            "another name" => await PostAsync("/api/upload_colorings/", StoryForm("Léa", ("page1", server.Png), ("page2", second))),
            "another picture" => await PostAsync("/api/upload_colorings/", StoryForm("Zoé", ("page1", server.Png), ("page2", ServerFixture.MakePng(10, 13)))),
            "pages in another order" => await PostAsync("/api/upload_colorings/", StoryForm("Zoé", ("page2", second), ("page1", server.Png))),
            _ => await PostAsync("/api/upload_coloring/", ColoringForm("Zoé", server.Png)),
        };

        Assert.Equal(1, other["code"]!.AsLong);
        Assert.NotEqual(first["story_url"]!.AsString, (other["story_url"] ?? other["link"])!.AsString);
        Assert.Equal(2, server.Count("uploads"));
    }

    [Fact]
    public async Task DatabaseOfAnEarlierServerIsKeptAndTakesNewUploads()
    {
        const string id = "00112233445566778899aabbccddeeff";
        await server.RestartAsync(() =>
        {
            Directory.Delete(server.StorageFolder, recursive: true);
            Directory.CreateDirectory(Path.Combine(server.StorageFolder, "colorings", id));
            File.WriteAllBytes(Path.Combine(server.StorageFolder, "colorings", id, "0.png"), server.Png);
            using var connection = new SqliteConnection($"Data Source={Path.Combine(server.StorageFolder, "uploads.db")}");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"""
                CREATE TABLE uploads (id TEXT PRIMARY KEY, kind TEXT NOT NULL, app_key TEXT NOT NULL, name TEXT NOT NULL, country TEXT NOT NULL,
                    language TEXT NOT NULL, book_path TEXT NOT NULL, page_path TEXT NOT NULL, is_public TEXT NOT NULL,
                    story_version_id TEXT NOT NULL, files TEXT NOT NULL, created_utc TEXT NOT NULL);
                INSERT INTO uploads VALUES ('{id}', 'coloring', 'k', 'Ancien', 'fr', 'fr', 'dinos', 'page1', '', '', '["coloring"]', '2026-01-01T00:00:00.0000000Z');
                """;
            command.ExecuteNonQuery();
        });

        Assert.Contains("A colouring by Ancien", await client.GetStringAsync(server.BaseUrl + "/coloring/" + id));
        var first = await PostAsync("/api/upload_coloring/", ColoringForm("Zoé", server.Png));
        var again = await PostAsync("/api/upload_coloring/", ColoringForm("Zoé", server.Png));
        Assert.Equal(first["link"]!.AsString, again["link"]!.AsString);
        Assert.Equal(2, server.Count("uploads"));
    }

    private static MultipartForm ColoringForm(string name, byte[] png)
    {
        var form = ServerFixture.UserForm(name: name);
        form.AddField("book_path", "dinos");
        form.AddField("page_path", "page1");
        form.AddField("is_public", "");
        form.AddFile("coloring", png, "coloring.png", "image/png");
        return form;
    }

    private static MultipartForm StoryForm(string name, params (string Page, byte[] Png)[] pages)
    {
        var form = ServerFixture.UserForm(name: name);
        form.AddField("is_public", "true");
        form.AddField("story_version_id", "10");
        foreach (var (page, png) in pages)
        {
            form.AddFile(page, png, "coloring.png", "image/png");
        }
        return form;
    }

    /// <summary>The link's path: a restarted server listens on another port.</summary>
    private static string Rebased(string link) => new Uri(link).PathAndQuery;

    private async Task<JsonValue> PostAsync(string path, MultipartForm form)
    {
        using var request = await server.SendAsync(WebRequest.Post(server.BaseUrl + path, form));
        Assert.Equal(200, request.ResponseCode);
        var answer = JsonValue.Parse(request.Text);
        Assert.True(answer["code"]!.AsLong == 1, answer.ToJson());
        return answer;
    }
}
