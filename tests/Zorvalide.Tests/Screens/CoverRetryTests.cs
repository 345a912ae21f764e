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

    private int CoverFailures() => app.LogTexts(LogLevel.Error).Count(line => line.StartsWith("Download Cover", StringComparison.Ordinal));

    [Fact]
    public void ACoverThatFailsIsAskedForAgainLessAndLessOftenAndLoggedOnce()
    {
        app.StartOnLibrary(country: "fr");
        // The frames run on while an answer is on its way, so the schedule is counted from the first failure.
        app.RunUntil(() => CoverFailures() == 1, maxSeconds: 60);

        var start = app.Now;
        app.RunUntil(() => app.Now > start + 10, maxSeconds: 60);

        // Tries again after 1, 2, 4 and 8 s at the most: not one a frame, and the failure is told once.
        Assert.InRange(CoverRequests(), 1, 5);
        Assert.Equal(1, CoverFailures());

        var before = CoverRequests();
        app.LibraryScreen.RefreshBooks();
        app.RunUntil(() => CoverRequests() > before);
        app.HeadlessHost.Step(30);
        Assert.Equal(before + 1, CoverRequests());
        Assert.Equal(1, CoverFailures());

        server.Answer("/covers/5.png", CatalogueSite.Png(4, 6, new Platform.Textures.Color32(1, 2, 3, 255)), contentType: "image/png");
        app.RunUntil(() => app.Tiles("AvailableBooks").Count == 1
            && app.HeadlessHost.Object("LibraryCanvas/BookScroll/Content/AvailableBooks/Book a").GetComponent<Platform.UI.Button>()!.Interactable, maxSeconds: 60);
    }
}
