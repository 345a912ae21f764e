using Zorvalide.Foundation;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.Documents;

namespace Zorvalide.Tests.Screens;

public sealed class CoverRetryTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly TestHttpServer server = new();

    public CoverRetryTests()
    {
        AppSettings.ServerUrl = server.BaseUrl;
        server.Answer("/api/app_data_v3.json", AppData($$""" "a": {{Book("a", $$""" "fr": {{Edition("fr", id: "5")}} """)}} """, stamp: "server"));
    }

    public void Dispose()
    {
        server.Dispose();
        app.Dispose();
    }

    private int CoverRequests()
    {
        lock (server.RequestedPaths)
        {
            return server.RequestedPaths.Count(path => path == "/covers/5.png");
        }
    }

    [Fact]
    public void ACoverThatFailsIsAskedForAgainLessAndLessOftenAndLoggedOnce()
    {
        app.StartOnLibrary(country: "fr");

        var start = app.Now;
        app.RunUntil(() => app.Now > start + 10, maxSeconds: 60);

        // Tries at 0, 1, 3 and 7 s (and perhaps one more as the 10 s end): not one a frame. The frames go on while
        // a request is on its way, so a slow answer on a loaded machine can take the place of a try.
        Assert.InRange(CoverRequests(), 2, 5);
        Assert.Single(app.LogTexts(LogLevel.Error), line => line.StartsWith("Download Cover", StringComparison.Ordinal));

        var before = CoverRequests();
        app.LibraryScreen.RefreshBooks();
        app.RunUntil(() => CoverRequests() > before);
        app.HeadlessHost.Step(30);
        Assert.Equal(before + 1, CoverRequests());
        Assert.Single(app.LogTexts(LogLevel.Error), line => line.StartsWith("Download Cover", StringComparison.Ordinal));

        server.Answer("/covers/5.png", CatalogueSite.Png(4, 6, new Platform.Textures.Color32(1, 2, 3, 255)), contentType: "image/png");
        app.RunUntil(() => app.Tiles("AvailableBooks").Count == 1
            && app.HeadlessHost.Object("LibraryCanvas/BookScroll/Content/AvailableBooks/Book a").GetComponent<Platform.UI.Button>()!.Interactable, maxSeconds: 60);
    }
}
