/*
 * Runs whole app starts in a headless app and checks what the boot screen leaves behind:
 * preferences, users, scene objects, files, log lines and server requests. A test seeds
 * preferences, old files or device state first, then calls StartApp, because the start reads them;
 * after that it taps buttons, runs frames or restarts. The constructor leaves the device offline,
 * so a test about the refresh has to switch the network on itself.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Textures;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.Documents;

namespace Zorvalide.Tests.Screens;

/// <summary>
/// xUnit builds a new instance for each test case, so every theory row gets its own app and server.
/// </summary>
public sealed class BootCanvasTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly TestHttpServer server = new();

    public BootCanvasTests()
    {
        // The address is static state, so it has to be set before a test starts the app, or the
        // start would not ask this instance's server.
        AppSettings.ServerUrl = server.BaseUrl;
        app.Device.InternetReachability = NetworkReachability.NotReachable;
    }

    public void Dispose()
    {
        server.Dispose();
        app.Dispose();
    }

    /// <summary>
    /// Holds no values: each read goes to the current Engine.Preferences, so it stays right after
    /// RestartApp. The tests expect a key that was not set to read as an empty string.
    /// </summary>
    private static PreferenceView Prefs => new();

    /// <summary>
    /// Searches the scene anew at each read, which lets it serve before and after a tap and as a
    /// condition for RunUntil.
    /// </summary>
    private bool PrivacyNoticeShown => app.HeadlessHost.Scene.Find("PrivacyPolicyPanel") != null;

    /// <summary>
    /// The second value is expected for both language and country. Spanish falls back to "fr",
    /// Korean becomes "kr", and Chinese splits by script: "zh" and "zh-Hans" give "ch", while
    /// "zh-Hant" and "zh-TW" give "cht".
    /// </summary>
    [Theory]
    [InlineData("es", "fr")]
    [InlineData("en", "en")]
    [InlineData("fr", "fr")]
    [InlineData("de", "de")]
    [InlineData("ko", "kr")]
    [InlineData("zh", "ch")]
    [InlineData("zh-Hans", "ch")]
    [InlineData("zh-Hant", "cht")]
    [InlineData("zh-TW", "cht")]
    public void AFirstStartTakesItsLanguageAndCountryFromTheSystemAndAsksForTheNotice(string systemLanguage, string language)
    {
        app.Device.SystemLanguage = systemLanguage;

        app.StartApp();

        Assert.Equal((language, language), (Prefs["language"], Prefs["country"]));
        Assert.Equal((1, 0, ""), (UsersManager.GetUserCount(), UsersManager.GetSelectedUserId(), UsersManager.GetName()));
        Assert.True(PrivacyNoticeShown);
        Assert.True(app.IsShowing("BootCanvas"));
        Assert.Null(app.HeadlessHost.Scene.Find("LibraryCanvas"));
        Assert.Contains(app.Hits, hit => hit.ScreenName == "Main");
        Assert.True(app.Analytics.IsTracking);
        Assert.Equal(60, app.HeadlessHost.Clock.TargetFrameRate);
    }

    [Theory]
    [InlineData(1, true, "60 fps")]
    [InlineData(0, false, "")]
    public void TheFrameRateOverlayShowsInDebugModeOnly(int debug, bool shown, string text)
    {
        Engine.Preferences.SetInt("debug", debug);

        app.StartApp();
        app.HeadlessHost.Step();

        // With debug at 0 the overlay is inactive, so a search without includeInactive would not
        // be able to return it.
        var overlay = app.HeadlessHost.Scene.FindComponent<DebugCanvas>(includeInactive: true)!;
        Assert.Equal(shown, overlay.SceneObject.ActiveSelf);
        Assert.Equal(text, overlay.fps.Content);
    }

    /// <summary>
    /// Only "later" is cleared by a start; "yes" and "no" are final answers and must survive it.
    /// </summary>
    [Theory]
    [InlineData("later", "")]
    [InlineData("yes", "yes")]
    [InlineData("no", "no")]
    public void APostponedReviewIsDueAgain(string stored, string after)
    {
        Engine.Preferences.SetString("review_status_v3", stored);

        app.StartApp();

        Assert.Equal(after, Prefs["review_status_v3"]);
    }

    [Fact]
    public void ALibraryWithoutBooksSaysSo()
    {
        // The stored agreement lets the start pass the privacy notice; without it the library
        // would not appear.
        Engine.Preferences.SetString("privacy_policy_agreement", "agree");
        Engine.Preferences.SetString("language", "fr");
        Engine.Preferences.SetString("country", "ca");

        app.StartApp();
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"));

        Assert.Empty(app.Tiles("AvailableBooks"));
        Assert.Equal(["QrCodeButton"], app.Tiles("YourLibrary"));
        Assert.True(app.HeadlessHost.Object("LibraryCanvas/BookScroll/Content/EmptyNotice").ActiveSelf);
    }

    [Fact]
    public void AChosenLanguageIsKept()
    {
        Engine.Preferences.SetString("language", "de");
        app.Device.SystemLanguage = "en";

        app.StartApp();

        // The country stays empty because a start with a stored language does not derive either
        // value from the system.
        Assert.Equal(("de", ""), (Prefs["language"], Prefs["country"]));
    }

    [Fact]
    public void AgreeingShowsTheLibraryAndALaterOfflineStartGoesStraightThere()
    {
        app.StartApp();
        app.HeadlessHost.Tap("BootCanvas/PrivacyPolicyPanel/CardHolder/Card/AgreeButton");
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"));
        Assert.Equal("agree", Prefs["privacy_policy_agreement"]);
        Assert.False(PrivacyNoticeShown);

        app.RestartApp();
        Assert.False(PrivacyNoticeShown);
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"), 0.5f);
        // The list is not cleared by the restart, so this covers both offline starts.
        Assert.Empty(server.RequestedPaths);
        Assert.Equal(1, UsersManager.GetUserCount());
    }

    [Fact]
    public void DisagreeingQuitsAndTheNoticeComesBackAtTheNextStart()
    {
        app.StartApp();
        app.HeadlessHost.Tap("BootCanvas/PrivacyPolicyPanel/CardHolder/Card/DisagreeButton");
        app.HeadlessHost.Step();
        Assert.Equal("disagree", Prefs["privacy_policy_agreement"]);
        // Disagreeing stores the answer at once but does not quit yet: the pop-up, which has no
        // action button, explains first, and closing it requests the quit.
        Assert.False(app.Device.QuitRequested);
        var why = app.HeadlessHost.Object("PopUpHolder/PopUp").GetComponent<PopUp>()!;
        Assert.Equal(("The app will close", false), (why.title.Content, why.actionButton.SceneObject.ActiveSelf));
        app.HeadlessHost.Tap("PopUpHolder/PopUp/Card/CloseButton");
        Assert.True(app.Device.QuitRequested);

        app.RestartApp();
        Assert.True(PrivacyNoticeShown);
    }

    [Fact]
    public void ThePrivacyNoticeLinksToThePolicy()
    {
        app.StartApp();

        app.HeadlessHost.Tap("BootCanvas/PrivacyPolicyPanel/CardHolder/Card/ReadPolicyButton");

        Assert.Equal([AppSettings.ServerUrl + "/privacy_policy"], app.Device.OpenedUrls);
        // Reading the policy is not an answer, so the notice has to stay open.
        Assert.True(PrivacyNoticeShown);
    }

    [Fact]
    public void AnOnlineStartWaitsForTheRefreshAndInstallsAChangedDocument()
    {
        // The answer must be registered before StartApp, since the start itself requests this
        // path.
        server.Answer("/api/app_data_v3.json", AppData($$""" "sea": {{Book("sea", $$""" "en": {{Edition("en")}} """)}} """, stamp: "from-server"));
        app.Device.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Engine.Preferences.SetString("privacy_policy_agreement", "agree");

        app.StartApp();
        app.RunUntil(() => app.IsShowing("LibraryCanvas"));

        Assert.Equal("/api/app_data_v3.json", server.RequestedPaths[0]);
        // Only "sea" is left, so the downloaded document replaces the built-in books instead of
        // being merged with them. It is also written to the data folder, as the next check shows.
        Assert.Equal(["sea"], Engine.Scene.FindComponent<Library>()!.books.Select(book => book.path));
        Assert.Contains("from-server", File.ReadAllText(app.DataPath("app_data_v3.json")));
        Assert.Equal(["Book sea"], app.Tiles("AvailableBooks"));
    }

    [Fact]
    public void AFailedRefreshIsLoggedAndTheStartGoesOn()
    {
        // The device is online but no answer is registered, so the refresh brings no document. One
        // request and a warning are expected, and the built-in books stay.
        app.Device.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        app.StartApp();
        app.RunUntil(() => PrivacyNoticeShown);

        Assert.Single(server.RequestedPaths);
        Assert.NotEmpty(app.LogTexts(LogLevel.Warning));
        Assert.Equal(["dinos", "ocean", "farm"], Engine.Scene.FindComponent<Library>()!.books.Select(book => book.path));
    }

    [Fact]
    public void TheOldPackageRecordKeepsTheBooksTheBuiltInDocumentKnows()
    {
        // Three cases in one record: "dinos" is carried over whole, "moon" is dropped because the
        // built-in document lacks it, and "ocean" has no bundle attribute and so gets an empty
        // url.
        WriteOldRecord("""<book path="dinos" bundle="/bundles/dinos_v0.zip" version="4"/><book path="moon" bundle="/b/moon.zip" version="2"/><book path="ocean" version="7"/>""");

        app.StartApp();

        Assert.False(File.Exists(app.DataPath(BootCanvas.OldBundleRecordFileName)));
        Assert.Equal("""{"dinos":{"url":"/bundles/dinos_v0.zip","version":4},"ocean":{"url":"","version":7}}""", File.ReadAllText(Library.BundleVersionPath()));
        Assert.Empty(app.LogTexts(LogLevel.Error));
    }

    [Fact]
    public void TheFlagResetAndTheFacePhotosRunOnce()
    {
        Engine.Preferences.SetString("beta", "x");
        Engine.Preferences.SetString("spe", "y");
        // Two users means ids 0 and 1. The photo of user 0 moves from face/0.png to 0/face.png
        // with its bytes unchanged; the one for id 2 has no user and goes away with the old
        // folder.
        Engine.Preferences.SetInt("user_count", 2);
        var photo = FacePhoto();
        WriteFacePhoto(0, photo);
        WriteFacePhoto(2, photo);

        app.StartApp();

        Assert.Equal(("", "", "done", "done"), (Prefs["beta"], Prefs["spe"], Prefs["first_2.92_run"], Prefs["first_2.98_run"]));
        Assert.Equal(photo, File.ReadAllBytes(app.DataPath("0/face.png")));
        Assert.False(Directory.Exists(app.DataPath("face")));
        Assert.False(File.Exists(app.DataPath("2/face.png")));
        Assert.Equal(2, UsersManager.GetUserCount());
    }

    [Fact]
    public void OnlyTheStepsNotDoneYetRun()
    {
        // Each step has its own marker: with 2.92 marked done, "beta" keeps its value, while the
        // 2.98 step still moves the photo.
        Engine.Preferences.SetString("first_2.92_run", "done");
        Engine.Preferences.SetString("beta", "x");
        Engine.Preferences.SetInt("user_count", 1);
        WriteFacePhoto(0, FacePhoto());

        app.StartApp();

        Assert.Equal(("x", "done"), (Prefs["beta"], Prefs["first_2.98_run"]));
        Assert.True(File.Exists(app.DataPath("0/face.png")));
    }

    [Fact]
    public void AFailedMigrationIsLoggedKeepsWhatItDidAndRunsAgainAtTheNextStart()
    {
        // Books are migrated in order, and "v2" is not a number. So "ocean" is already saved when
        // "dinos" fails, and the old record and the unset marker make the next start try again.
        WriteOldRecord("""<book path="ocean" bundle="/o.zip" version="3"/><book path="dinos" bundle="/d.zip" version="v2"/>""");

        app.StartApp();

        var error = Assert.Single(app.LogTexts(LogLevel.Error));
        Assert.StartsWith("Error durring app migration: ", error);
        Assert.True(File.Exists(app.DataPath(BootCanvas.OldBundleRecordFileName)));
        Assert.Equal("""{"ocean":{"url":"/o.zip","version":3}}""", File.ReadAllText(Library.BundleVersionPath()));
        Assert.Equal("", Prefs["first_2.92_run"]);
        Assert.True(PrivacyNoticeShown);

        WriteOldRecord("""<book path="ocean" bundle="/o.zip" version="3"/><book path="dinos" bundle="/d.zip" version="2"/>""");
        app.RestartApp();

        Assert.False(File.Exists(app.DataPath(BootCanvas.OldBundleRecordFileName)));
        // The second run meets "ocean" again and must not duplicate it.
        Assert.Equal("""{"ocean":{"url":"/o.zip","version":3},"dinos":{"url":"/d.zip","version":2}}""", File.ReadAllText(Library.BundleVersionPath()));
        Assert.Equal("done", Prefs["first_2.92_run"]);
    }

    [Fact]
    public void AnOldRecordWithADocumentTypeIsRefusedAndKept()
    {
        // The entity x stands for "/d.zip", but the document type that declares it must make the
        // read fail, leaving the old record in place.
        WriteOldRecord("""<book path="dinos" bundle="&x;" version="1"/>""", """<!DOCTYPE books [<!ENTITY x "/d.zip">]>""");

        app.StartApp();

        Assert.StartsWith("Error durring app migration: ", Assert.Single(app.LogTexts(LogLevel.Error)));
        Assert.True(File.Exists(app.DataPath(BootCanvas.OldBundleRecordFileName)));
    }

    /// <summary>
    /// The document type goes between the declaration and the root element, where XML allows it.
    /// Values are not escaped, so "&amp;x;" arrives as an entity reference. A second call
    /// overwrites the first record.
    /// </summary>
    private void WriteOldRecord(string books, string doctype = "") =>
        File.WriteAllText(app.DataPath(BootCanvas.OldBundleRecordFileName), $"""<?xml version="1.0" encoding="utf-8"?>{doctype}<books>{books}</books>""");

    /// <summary>
    /// Uses the old layout, one folder with a file per user id. Creating the folder again does no
    /// harm, so it can be called for several users.
    /// </summary>
    private void WriteFacePhoto(int user, byte[] png)
    {
        Directory.CreateDirectory(app.DataPath("face"));
        File.WriteAllBytes(app.DataPath($"face/{user}.png"), png);
    }

    private static byte[] FacePhoto()
    {
        var texture = new Texture2D(4, 4);
        texture.Pixels.Fill(new Color32(200, 120, 80, 255));
        return texture.EncodeToPng();
    }

    private readonly struct PreferenceView
    {
        public string this[string key] => Engine.Preferences.GetString(key);
    }
}
