/*
 * Checks that a cover address is refused before any request unless it is a path on the catalogue
 * server.
 */
using Zorvalide.Catalogue;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Json;

namespace Zorvalide.Tests.Catalogue;

public class ImageLocationTests
{
    private readonly HeadlessHost host = new();

    [Theory]
    [InlineData("@127.0.0.2:18081/covers/evil.png")]
    [InlineData("//127.0.0.2/covers/evil.png")]
    [InlineData("http://127.0.0.2/covers/evil.png")]
    [InlineData("covers/evil.png")]
    public void ACoverThatIsNotAPathOnTheServerIsNeverRequested(string cover)
    {
        var book = new Book(JsonValue.Parse("""{"path":"dinos","index":0,"bundles":{"android":[]},"book_versions":{},"stories":[]}"""), JsonValue.NewObject());
        var edition = new BookVersion(book, JsonValue.Parse($$"""{"language":"fr","title":"Dinos","description":"","state":1,"hidden":false,"isbn":"","id":1,"cover":"{{cover}}"}"""), "fr");
        string? error = null;
        var finished = false;

        var steps = edition.DownloadCover(_ => Assert.Fail("A cover was shown."), text => error = text, () => finished = true);

        // The first step already ends the routine, so it never waited for a download.
        Assert.False(steps.MoveNext());
        Assert.True(finished);
        Assert.EndsWith("error: the cover \"" + cover + "\" is not a path on the catalogue server", error);
    }
}
