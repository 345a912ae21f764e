/*
 * Checks a book's link to a shop: its picture, its texts and what opening it does. The constructor
 * starts the app against a local catalogue server and builds the component by hand, and each test
 * feeds it one JSON entry through SetUp. Pictures and reports travel in the background, so the
 * tests run frames until the image is enabled or the server's database holds the event.
 */
using Microsoft.Data.Sqlite;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Screens;

public sealed class ShopBookLinkTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly CatalogueSite site;
    private readonly ShopBookLink link;

    public ShopBookLinkTests()
    {
        site = new CatalogueSite(app);
        site.Document("");
        app.StartOnLibrary();
        // The component writes into these two children, so both must be assigned before the first
        // SetUp.
        var root = Engine.Scene.Find("AppCanvas")!.CreateChild("ShopBookLink");
        link = root.AddComponent<ShopBookLink>();
        link.image = root.CreateChild("Image").AddComponent<Image>();
        link.description = root.CreateChild("Description").AddComponent<Text>();
    }

    public void Dispose()
    {
        site.Dispose();
        app.Dispose();
    }

    /// <summary>
    /// The id is a JSON number here, yet the component exposes it as the text "42". The image path
    /// is inserted unescaped, so it must need no JSON escaping.
    /// </summary>
    private static JsonValue Entry(string image) =>
        JsonValue.Parse($$"""{"image":"{{image}}","url":"https://shop.invalid/book","description":"Chez le libraire","id":42}""");

    [Fact]
    public void AShopImageIsFetchedOnceAndAFailureShowsTheBuyPicture()
    {
        site.File("/shops/s1.png", CatalogueSite.Png(4, 4, new Color32(9, 9, 9, 255)));
        link.SetUp(Entry("/shops/s1.png"));
        // The image is enabled once the outcome is known, for a success as for a failure.
        app.RunUntil(() => link.image.Enabled);
        Assert.EndsWith("-s1.png", link.bookLinkFileName, StringComparison.Ordinal);
        Assert.True(File.Exists(app.DataPath("book_link/" + link.bookLinkFileName)));
        Assert.Equal(("Chez le libraire", "42", "https://shop.invalid/book"), (link.description.Content, link.book_link_id, link.linkUrl));

        link.SetUp(Entry("/shops/missing.png"));
        // Setting up again hides the former picture at once, so it is not shown beside the new
        // entry's text.
        Assert.False(link.image.Enabled);
        app.RunUntil(() => link.image.Enabled);
        Assert.Same(Engine.Resources.Load<Sprite>("Images/buttons/buy"), link.image.Sprite);
        Assert.Contains(app.LogTexts(LogLevel.Error), line => line.StartsWith("Download image " + site.BaseUrl + "/shops/missing.png error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// What follows the last slash names the stored file: here it is nothing, or the parent folder,
    /// and neither can be a file inside "book_link".
    /// </summary>
    [Theory]
    [InlineData("/shops/")]
    [InlineData("/shops/..")]
    public void AnImagePathWithoutAPlainFileNameIsRefused(string image) =>
        Assert.Throws<JsonDataException>(() => link.SetUp(Entry(image)));

    [Fact]
    public void OpeningALinkReportsItToTheServerAndOpensTheAddress()
    {
        link.SetUp(Entry("/shops/missing.png"));

        link.OnClick();

        // The address opens within the click, without waiting for the report, which is why the
        // database is polled afterwards.
        Assert.Equal(["https://shop.invalid/book"], app.Device.OpenedUrls);
        var database = Path.Combine(site.Root, "storage", "uploads.db");
        app.RunUntil(() => File.Exists(database) && Count(database) == 1);
    }

    private static long Count(string database)
    {
        // Read-only, so that counting never creates the database, and unpooled, so that no
        // connection keeps the file open after the test.
        using var connection = new SqliteConnection("Data Source=" + database + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM link_open_events WHERE book_link_id = '42'";
        return (long)command.ExecuteScalar()!;
    }
}
