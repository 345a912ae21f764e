/*
 * Drives the scanning screen from camera picture to opened book or failure pop-up. Each test first
 * installs a scripted camera with FilmCodes, then starts the app and opens the screen with
 * OpenScanScreen, because the screen takes its camera from the app's services. Decoding runs in
 * the background, so results are awaited with RunUntil, and the absence of a result is checked
 * after a stretch of real time. The log lines starting with "Scan: " serve as the count of codes
 * handled.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;
using ZXing;
using static Zorvalide.Tests.Support.CatalogueSite;

namespace Zorvalide.Tests.Screens;

/// <summary>
/// The code scanning screen over the real app and catalogue server: a scripted back camera filming pictures of codes
/// drawn with ZXing's writer, each slightly turned, decoded by the app's own reader.
/// </summary>
public sealed class ScanScreenTests : IDisposable
{
    private const string Isbn = "9780306406157";
    private const string UnknownIsbn = "9781234567897";
    private const int Width = 800;
    private const int Height = 600;

    private readonly TestApp app = new();
    private readonly CatalogueSite site;

    public ScanScreenTests()
    {
        site = new CatalogueSite(app);
        site.Page("dinos", "page1", scene: false).Pack("dinos").File("/covers/dinos/fr.png", Png(6, 8, new Color32(30, 120, 200, 255)));
        // The edition is built with the ISBN "978101", which no EAN-13 picture can carry, so it is
        // swapped for a full thirteen-digit number. The replacement matches the helper's exact
        // JSON text; if that text changes, nothing is replaced and the ISBN tests stop finding the
        // book.
        site.Document(Book("dinos", Edition("dinos", "fr", "fr", 101).Replace("\"isbn\":\"978101\"", "\"isbn\":\"" + Isbn + "\"", StringComparison.Ordinal),
            """[{"versions":{"fr":{"id":7,"title":"Les dinos","record":false,"export":false}},"pages":[{"path":"page1","name":"Dino","versions":{"fr":{"title":"Le dino"}}}]}]"""));
        // With 1 the screen may open the camera. The refusal test overrides it with 2 before it
        // opens the screen.
        app.Host.CameraPermission = 1;
    }

    public void Dispose()
    {
        site.Dispose();
        app.Dispose();
    }

    private ScanCanvas Scan => (ScanCanvas)app.Screen(ScreenName.Scan);

    private ScriptedCamera Cameras => (ScriptedCamera)app.Services.Cameras!;

    /// <summary>
    /// The stream opened last. Reading it before the screen has opened one throws, as the list is
    /// then empty.
    /// </summary>
    private ScriptedCameraStream Stream => Cameras.Streams[^1];

    private int ScanLines => app.LogTexts(LogLevel.Log).Count(line => line.StartsWith("Scan: ", StringComparison.Ordinal));

    /// <summary>
    /// The second address holds the marker twice and must give 101, not 7. The third has no marker,
    /// so its first two characters are dropped.
    /// </summary>
    [Theory]
    [InlineData("https://zorvalide.example/q/?i=101")]
    [InlineData("https://other.example/q/?i=7?i=101")]
    [InlineData("XY101")]
    public void AQrCodeNamingAnEditionOpensItsBook(string text)
    {
        FilmCodes(Code(BarcodeFormat.QR_CODE, text));

        OpenScanScreen();
        app.RunUntil(() => app.IsShowing(ScreenName.Book));

        Assert.Equal("101", app.Library.selectedBookVersion!.serverId);
        Assert.Same(app.Library.selectedBookVersion.book, app.Library.selectedBook);
        Assert.Contains("Scan: QR_CODE: " + text, app.LogTexts(LogLevel.Log));
        // Leaving for the book must release the camera: the screen forgets its stream and the
        // stream itself is closed.
        Assert.Null(Scan.cameraStream);
        Assert.False(Stream.IsOpen);
    }

    /// <summary>
    /// A marker at the very end gives an empty id; it does not fall back to the text from the third
    /// character.
    /// </summary>
    [Theory]
    [InlineData("a?i=abc?i=42", "42")]
    [InlineData("XY123", "123")]
    [InlineData("https://zorvalide.example/q/?i=", "")]
    public void TheIdIsWhatFollowsTheLastMarkerElseTheTextFromItsThirdCharacter(string text, string id) =>
        Assert.Equal(id, ScanCanvas.QrCodeId(text));

    [Fact]
    public void AnEan13OfAKnownIsbnOpensItsBook()
    {
        FilmCodes(Code(BarcodeFormat.EAN_13, Isbn));

        OpenScanScreen();
        app.RunUntil(() => app.IsShowing(ScreenName.Book));

        Assert.Equal(Isbn, app.Library.selectedBookVersion!.isbn);
    }

    [Theory]
    [InlineData(BarcodeFormat.EAN_13, UnknownIsbn, "no_book_for_isbn")]
    [InlineData(BarcodeFormat.QR_CODE, "https://zorvalide.example/q/?i=999", "no_book_for_this_qrcode")]
    public void ACodeOfNoEditionShowsTheFailureAndScanningWaitsForItsClosing(BarcodeFormat format, string text, string key)
    {
        FilmCodes(Code(format, text));
        OpenScanScreen();
        app.RunUntil(() => Engine.Scene.FindComponent<PopUp>() != null);

        var popUp = Engine.Scene.FindComponent<PopUp>()!;
        Assert.Equal(Translation.GetTextTranslated("scan_fail"), popUp.title.Content);
        Assert.Equal(Translation.GetTextTranslated(key), popUp.message.Content);
        Assert.False(popUp.actionButton.SceneObject.ActiveSelf);
        // The camera still films the same code, so a scanner that had not paused behind the pop-up
        // would log it again within this half second.
        WaitRealTime(0.5);
        Assert.Equal(1, ScanLines);

        // Closing resumes scanning once, however often it is asked for: the code is read again, one pop-up more.
        popUp.CloseButtonClick();
        Scan.CloseInfoPopUp();
        app.RunUntil(() => ScanLines == 2);
        WaitRealTime(0.5);
        Assert.Equal(2, ScanLines);
        Assert.Single(Engine.Scene.FindComponents<PopUp>());
        Assert.True(app.IsShowing(ScreenName.Scan));
    }

    [Fact]
    public void FramesWithoutAUsableCodeAreLeftAndScanningGoesOn()
    {
        // An empty frame, an EAN-8 (a format the reader does not look for), then the book's QR code.
        FilmCodes(CodePicture.Blank(Width, Height), Code(BarcodeFormat.EAN_8, "96385074"), Code(BarcodeFormat.QR_CODE, "https://zorvalide.example/q/?i=101"));
        OpenScanScreen();

        // Each picture stays in view long enough for the background reader to have looked at it
        // before the next one is shown. Without the wait, a frame could be skipped unread and the
        // test would prove nothing about it.
        WaitRealTime(0.3);
        Stream.Advance();
        WaitRealTime(0.3);
        Assert.Equal(0, ScanLines);
        Assert.Null(Engine.Scene.FindComponent<PopUp>());

        Stream.Advance();
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        Assert.Equal(1, ScanLines);
    }

    [Fact]
    public void AnotherFormatShowsTheInvalidScanFailure()
    {
        FilmCodes(CodePicture.Blank(Width, Height));
        OpenScanScreen();

        // Handed over directly, because the reader does not look for EAN-8 and filming such a code
        // would never reach this branch.
        Scan.ProcessScanResult("EAN_8", "96385074");

        Assert.Equal(Translation.GetTextTranslated("invalid_scan"), Engine.Scene.FindComponent<PopUp>()!.message.Content);
    }

    [Fact]
    public void AFailureInHandlingACodeIsLoggedAndScanningGoesOn()
    {
        // Too short to hold an id from its third character on.
        FilmCodes(CodePicture.Draw(BarcodeFormat.QR_CODE, "X", Width, Height));
        OpenScanScreen();

        // Three failures show that scanning resumes after each one, not just after the first.
        app.RunUntil(() => app.LogTexts(LogLevel.Log).Count(line => line.StartsWith("Code Reader crash : ", StringComparison.Ordinal)) >= 3);

        // As many scans as failures: each reading is logged before its handling fails, and fails
        // once.
        Assert.Equal(3, app.LogTexts(LogLevel.Log).Count(line => line == "Scan: QR_CODE: X"));
        Assert.True(app.IsShowing(ScreenName.Scan));
        Assert.True(Stream.IsPlaying);
    }

    [Fact]
    public void ABookOnTheDeviceHasItsPackageLoadedBeforeItsScreenShows()
    {
        FilmCodes(Code(BarcodeFormat.EAN_13, Isbn));
        app.StartOnLibrary(country: "fr");
        app.TapTile("AvailableBooks", "dinos");
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        app.DownloadShownBook();
        app.BookScreen.GoBackToLibraryCanvas();
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Library));
        var book = app.Library.bookVersions.Single(version => version.isbn == Isbn).book;
        // The package is on the device but not loaded at this point, which is what makes the later
        // check meaningful.
        Assert.Null(book.bundle);

        app.LibraryScreen.GoToScanCanvas();
        // Waits for the first trace of opacity, not for the finished transition, so that a package
        // loaded during the fade-in would be caught as too late.
        app.RunUntil(() => app.Screen(ScreenName.Book).Group.Alpha > 0);

        Assert.NotNull(book.bundle);
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
    }

    [Fact]
    public void TheStreamIsOpenedAtTheLargestSizeWithinNineHundred()
    {
        // Both 1280 and 960 exceed 900, which leaves 640 x 480. The pictures filmed remain 800 x
        // 600 whatever size is requested.
        FilmCodes([new Resolution(1280, 720, 30), new Resolution(960, 540, 30), new Resolution(640, 480, 30)], CodePicture.Blank(Width, Height));

        OpenScanScreen();

        Assert.Equal((640, 480, 30), (Stream.Requested.Width, Stream.Requested.Height, Stream.Requested.RefreshRate));
        var log = app.LogTexts(LogLevel.Log).ToList();
        Assert.Contains("Resolution: 1280 720", log);
        Assert.Contains("Selected Camera device: back with resolution 640 x 480 @ 30Hz", log);
    }

    [Fact]
    public void InDebugModeTypedCodesAreHandledAsScannedOnes()
    {
        ZVPrefs.SetBool("debug", true);
        FilmCodes(CodePicture.Blank(Width, Height));
        OpenScanScreen();
        Assert.True(Scan.simulatePanel.ActiveSelf);
        var fields = Scan.simulatePanel.GetComponentsInChildren<InputField>(includeInactive: true).ToList();

        // The first field takes an ISBN and is handled as an EAN-13, the second takes an edition
        // id and is handled as a QR code.
        fields[0].Content = UnknownIsbn;
        fields[0].OnSubmit.Invoke(UnknownIsbn);
        Assert.Contains("Scan: EAN_13: " + UnknownIsbn, app.LogTexts(LogLevel.Log));
        // The unknown ISBN has put up a failure pop-up, which is closed before the next code is
        // entered.
        Engine.Scene.FindComponent<PopUp>()!.CloseButtonClick();
        fields[1].Content = "101";
        fields[1].OnSubmit.Invoke("101");

        // The typed id is wrapped in a full address first, so it passes through the same id
        // extraction as a filmed code.
        Assert.Contains("Scan: QR_CODE: https://zorvalide.example/q/?i=101", app.LogTexts(LogLevel.Log));
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
    }

    [Fact]
    public void ARefusedCameraOffersTheSettingsAndLeadsBackToTheLibrary()
    {
        app.Host.CameraPermission = 2;
        FilmCodes(CodePicture.Blank(Width, Height));
        OpenScanScreen();

        var popUp = Engine.Scene.FindComponent<PopUp>()!;
        Assert.Equal(Translation.GetTextTranslated("camera_auth_needed_qrcode_title"), popUp.title.Content);
        // A refusal must be noticed before any stream is opened.
        Assert.Empty(Cameras.Streams);
        Assert.False(Scan.simulatePanel.ActiveSelf);
        popUp.CloseButtonClick();
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Library));
    }

    [Fact]
    public void WithoutACameraTheScreenStaysForTheWayBack()
    {
        // A camera service without devices, unlike the refusal above: the failure is logged and
        // the screen remains, so the user leaves by the back button.
        app.Services.Cameras = new ScriptedCamera();
        OpenScanScreen();

        Assert.Contains("Cannot initialize camera: No camera device found", app.LogTexts(LogLevel.Error));
        Assert.Equal(Color.White, Scan.scanPreview.Color);
        Assert.True(app.HeadlessHost.Press(ScreenName.Scan + "/BackButton"));
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Library));
    }

    /// <summary>Runs frames for a stretch of real time: decoding runs in the background, beside the frame clock.</summary>
    private void WaitRealTime(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        app.RunUntil(() => DateTime.UtcNow > end);
    }

    private static Color32[] Code(BarcodeFormat format, string text) => CodePicture.Draw(format, text, Width, Height, degrees: 5);

    private void FilmCodes(params Color32[][] frames) => FilmCodes([new Resolution(Width, Height, 30)], frames);

    /// <summary>
    /// Must run before the app is started. The camera shares the host's clock, so its pictures
    /// follow the frames the test runs. All frames are 800 x 600 and the reader sees the current
    /// one until the test advances the stream.
    /// </summary>
    private void FilmCodes(Resolution[] resolutions, params Color32[][] frames) =>
        app.Services.Cameras = new ScriptedCamera(new ScriptedCameraDevice(new CameraDevice("back", false, CameraKind.WideAngle, resolutions),
            [.. frames.Select(pixels => new CameraFrame(Width, Height, pixels))]))
        { Clock = app.HeadlessHost.Clock };

    /// <summary>
    /// The country matches the French edition published in the constructor, which the codes are
    /// looked up against.
    /// </summary>
    private void OpenScanScreen()
    {
        app.StartOnLibrary(country: "fr");
        app.LibraryScreen.GoToScanCanvas();
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Scan));
    }
}
