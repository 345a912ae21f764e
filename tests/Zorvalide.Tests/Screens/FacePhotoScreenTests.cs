/*
 * Drives the face photo flow through a headless app: a book is downloaded, its photo slot pressed,
 * a scripted camera or a file supplies a picture, and the result is read back from disk and from
 * the book screen. The constructor publishes the book first; a test then installs its cameras with
 * UseCameras and only afterwards calls OpenFaceScreen, which starts the app and walks to the
 * screen. Tests move time on by stepping the host, and the first step after opening brings a
 * camera's frame to the preview. The properties look their objects up anew at each use, because
 * the book's slots are rebuilt on return.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;
using static Zorvalide.Tests.Support.CatalogueSite;

namespace Zorvalide.Tests.Screens;

/// <summary>
/// The face photo screen over the real app: a book whose package has a face photo slot, served on 127.0.0.1, and
/// scripted cameras filming a frame whose bands show which part was kept.
/// </summary>
public sealed class FacePhotoScreenTests : IDisposable
{
    // The 1280×720 frame's bands: the square kept runs from x = 280 to 999, left half green, right half yellow.
    private static readonly Color32 Red = new(220, 30, 30, 255);
    private static readonly Color32 Green = new(30, 200, 60, 255);
    private static readonly Color32 Yellow = new(240, 220, 30, 255);
    private static readonly Color32 Blue = new(30, 60, 220, 255);

    private readonly TestApp app = new();
    private readonly CatalogueSite site;

    /// <summary>
    /// The book has to be on the site before OpenFaceScreen starts the app. The infos.json entry
    /// named hero declares the one slot; the name comes back as the file hero.png and as the key
    /// into the book's materials.
    /// </summary>
    public FacePhotoScreenTests()
    {
        site = new CatalogueSite(app);
        site.Page("dinos", "page1", scene: false)
            .Source("dinos", "infos.json", """{"face_photo":[{"name":"hero"}]}""")
            .Pack("dinos")
            .File("/covers/dinos/fr.png", Png(6, 8, new Color32(30, 120, 200, 255)));
        site.Document(Book("dinos", Edition("dinos", "fr", "fr", 101),
            """[{"versions":{"fr":{"id":7,"title":"Les dinos","record":false,"export":false}},"pages":[{"path":"page1","name":"Dino","versions":{"fr":{"title":"Le dino"}}}]}]"""));
        // 1 means granted and is the default for these tests; the refused cases set 2 before the
        // screen opens.
        app.Host.CameraPermission = 1;
    }

    /// <summary>
    /// The site was built on the app, so it is taken down first.
    /// </summary>
    public void Dispose()
    {
        site.Dispose();
        app.Dispose();
    }

    private FacePhotoCanvas Face => (FacePhotoCanvas)app.Screen(ScreenName.FacePhoto);

    /// <summary>
    /// Usable only once UseCameras has installed a ScriptedCamera.
    /// </summary>
    private ScriptedCamera Cameras => (ScriptedCamera)app.Services.Cameras!;

    /// <summary>
    /// The stream opened last. After a switch the earlier one is still in the list, closed, at a
    /// lower index.
    /// </summary>
    private ScriptedCameraStream Stream => Cameras.Streams[^1];

    /// <summary>
    /// Rows that are inactive or already destroyed are skipped, and Single throws unless exactly
    /// one live row remains. Hold the result in a local to compare rows before and after a rebuild,
    /// since a second read may give another object.
    /// </summary>
    private FacePhotoRow Slot => app.BookScreen.bookContent.facePhotoSection.Children.Single(child => child.ActiveSelf && !child.IsDestroyed).GetComponent<FacePhotoRow>()!;

    public static TheoryData<string[], string, int, bool> CameraChoices() => new()
    {
        // Devices (front ones named so), the one opened, the side asked of it, whether the switch shows.
        { ["front A", "back", "front B"], "front B", 1000, true },
        { ["front A", "front B"], "front B", 1000, false },
        { ["back A", "back B"], "back A", 0, false },
    };

    /// <summary>
    /// A front camera is asked for first. With front A, back, front B the last front one wins and
    /// is asked for 1000 by 1000; with back cameras only, the first device is opened with 0 by 0.
    /// The switch shows only when both facings exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(CameraChoices))]
    public void TheLastCameraOfTheAskedFacingIsOpenedElseTheDefaultOne(string[] names, string opened, int side, bool switchShown)
    {
        UseCameras([.. names.Select(name => Device(name))]);

        OpenFaceScreen();

        Assert.Single(Cameras.Streams);
        Assert.Equal(opened, Stream.DeviceName);
        Assert.Equal((side, side), (Stream.Requested.Width, Stream.Requested.Height));
        Assert.True(Stream.IsPlaying);
        Assert.Equal(switchShown, Face.switchCameraButton.ActiveSelf);
    }

    /// <summary>
    /// The starting camera is the front one, so one press turns to the back: of back A and back B
    /// the last is opened, and the front stream has to be closed by then.
    /// </summary>
    [Fact]
    public void TheSwitchOpensTheLastBackCameraInstead()
    {
        UseCameras(Device("front"), Device("back A"), Device("back B"));
        OpenFaceScreen();

        Assert.True(Face.switchCameraButton.GetComponent<Button>()!.Press());

        Assert.False(Cameras.Streams[0].IsOpen);
        Assert.Equal("back B", Stream.DeviceName);
        Assert.False(Face.isFrontFacing);
    }

    /// <summary>
    /// Both devices get the same mirroring flag, so the front parameter alone decides the facing.
    /// Only front and not already mirrored gives a flipped preview.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void OnlyAFrontCameraThatDoesNotMirrorItselfIsShownMirrored(bool front, bool mirrored, bool shownMirrored)
    {
        UseCameras(Device("front") with { IsVideoVerticallyMirrored = mirrored }, Device("back") with { IsVideoVerticallyMirrored = mirrored });
        OpenFaceScreen();
        if (!front)
        {
            Assert.True(Face.switchCameraButton.GetComponent<Button>()!.Press());
        }

        // The preview is set up when a frame arrives, so the checks below need this step.
        app.HeadlessHost.Step();

        Assert.True(Face.isPhotoPreviewInitialize);
        // A rectangle starting at 1 with width -1 reads the texture from u = 1 down to 0, which
        // flips it left to right; the other one shows it as delivered.
        Assert.Equal(shownMirrored ? new Rect(1, 0, -1, 1) : new Rect(0, 0, 1, 1), Face.previewImage.UvRect);
        Assert.Equal(1280f / 720, Face.photoPreview.GetComponent<AspectRatioFitter>()!.AspectRatio);
    }

    /// <summary>
    /// The side is the shorter edge and each offset is half the excess in whole numbers: 1280 - 720
    /// = 560 gives x = 280, 1001 - 1000 = 1 gives 0, and 1003 - 1000 = 3 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 280, 0, 720)]
    [InlineData(720, 1280, 0, 280, 720)]
    [InlineData(1001, 1000, 0, 0, 1000)]
    [InlineData(1000, 1003, 0, 1, 1000)]
    [InlineData(640, 640, 0, 0, 640)]
    public void TheSquareIsTheCentredBlockWithItsOffsetsRoundedDown(int width, int height, int x, int y, int side) =>
        Assert.Equal((x, y, side), FacePhotoCanvas.SquareBlock(width, height));

    [Fact]
    public void ThePictureIsTheUnmirroredCentreSquareAt512WrittenToTheSlotAndShownByIt()
    {
        // A front camera shown mirrored: what is stored is still the camera's own picture.
        UseCameras(Device("front", BandedFrame()));
        OpenFaceScreen();
        app.HeadlessHost.Step();
        // Taken before the picture, as the row that holds it is replaced on return to the book.
        var path = Slot.facePhoto.filePath;
        Assert.EndsWith("/0/books/dinos/face_photo/hero.png", path);
        Assert.Equal(new Rect(1, 0, -1, 1), Face.previewImage.UvRect);

        // Closing the stream and writing the file both happen within the press: the checks up to
        // the directory listing run without another step.
        Assert.True(Face.PhotoButton.Press());

        Assert.False(Stream.IsOpen);
        Assert.Null(Face.cameraStream);
        var picture = Tools.GetTextureFromPath(path);
        Assert.Equal((512, 512), (picture.Width, picture.Height));
        // Steps of 73 from 0 end exactly on 511, so the first and last rows are covered. Columns
        // 250 and 262 sit either side of the middle: scaled by 720 / 512 and moved by 280 they
        // fall near source x = 631 (green) and 648 (yellow). A mirrored picture would swap the
        // colours, and a wrong crop would bring in red or blue.
        for (var y = 0; y < 512; y += 73)
        {
            AssertNear(Green, picture.GetPixel(0, y));
            AssertNear(Green, picture.GetPixel(250, y));
            AssertNear(Yellow, picture.GetPixel(262, y));
            AssertNear(Yellow, picture.GetPixel(511, y));
        }
        // The picture must be the only file in its folder, so a temporary file left behind fails
        // the test.
        Assert.Equal(["hero.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
        Assert.True(Slot.photoPreview!.ActiveSelf);
        // The row and the book content must share one material object; an equal copy would not
        // pass.
        Assert.Same(Slot.facePhoto.material, app.BookScreen.bookContent.materials["hero"]);
        Assert.Equal(Slot.facePhoto.texture, Slot.photoRawImage!.Texture);
    }

    [Fact]
    public void InDebugModeADatedCopyGoesToTheGallery()
    {
        ZVPrefs.SetBool("debug", true);
        UseCameras(Device("front", BandedFrame()));
        OpenFaceScreen();
        app.HeadlessHost.Step();

        Assert.True(Face.PhotoButton.Press());

        var copy = Assert.Single(Directory.GetFiles(app.Folders.PersistentDataPath, "*_face_photo.png"));
        // The name starts with three two-digit date groups and a time, and the same path must be
        // handed to the host's gallery.
        Assert.Matches(@"^\d\d-\d\d-\d\d_\d\d:\d\d:\d\d_face_photo\.png$", Path.GetFileName(copy));
        Assert.Equal([app.Folders.PersistentDataPath + "/" + Path.GetFileName(copy)], app.Host.GalleryPaths);
    }

    public static TheoryData<string> WaysOut() => ["back key", "back button", "refused, closed", "refused, settings", "picture"];

    /// <summary>
    /// The permission and the cameras are chosen per case before the screen opens. The two refused
    /// cases answer the pop-up that the refusal brings, one by closing it and one by its action
    /// button.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void EveryWayOutReturnsToTheBookWithItsSlotsRebuilt(string way)
    {
        app.Host.CameraPermission = way.StartsWith("refused", StringComparison.Ordinal) ? 2 : 1;
        // A camera that delivers nothing yet: the preview is not set up, so the back key still counts.
        UseCameras(way == "picture" ? Device("front", BandedFrame()) : new ScriptedCameraDevice(new CameraDevice("front", true, CameraKind.WideAngle, []), []));
        OpenFaceScreen();
        var before = Slot;

        switch (way)
        {
            case "back key":
                Engine.Scene.FindComponent<UIInput>()!.BackKey();
                break;
            case "back button":
                Assert.True(app.HeadlessHost.Press(ScreenName.FacePhoto + "/BackButton"));
                break;
            case "refused, closed":
                Engine.Scene.FindComponent<PopUp>()!.CloseButtonClick();
                break;
            case "refused, settings":
                Assert.True(Engine.Scene.FindComponent<PopUp>()!.actionButton.Press());
                break;
            default:
                // A frame has to arrive before there is a picture to take.
                app.HeadlessHost.Step();
                Assert.True(Face.PhotoButton.Press());
                break;
        }

        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
        // A different row object proves the rebuild; its preview is active only where a picture
        // was stored.
        Assert.NotSame(before, Slot);
        Assert.Equal(way == "picture", Slot.photoPreview!.ActiveSelf);
        Assert.Null(Face.cameraStream);
        // This also passes when no stream was opened at all.
        Assert.All(Cameras.Streams, stream => Assert.False(stream.IsOpen));
        // Compared as an equality, so the settings call is required in its own case and forbidden
        // in the others.
        Assert.Equal(way == "refused, settings", app.Host.Calls.Contains("OpenAppSettings()"));
    }

    /// <summary>
    /// Counterpart of the back key case above, where no frame had arrived: here the key must change
    /// nothing, and half a second is run so that a transition would have time to show.
    /// </summary>
    [Fact]
    public void OnceThePreviewIsSetUpTheBackKeyIsLeftAlone()
    {
        UseCameras(Device("front", BandedFrame()));
        OpenFaceScreen();
        app.HeadlessHost.Step();
        Assert.True(Face.isPhotoPreviewInitialize);

        Engine.Scene.FindComponent<UIInput>()!.BackKey();
        app.HeadlessHost.RunFor(0.5f);

        Assert.True(app.IsShowing(ScreenName.FacePhoto));
        Assert.True(Stream.IsPlaying);
    }

    /// <summary>
    /// The device's failure text must end up in the error log, with no stream kept on the screen.
    /// </summary>
    [Fact]
    public void ACameraThatCannotStartIsLoggedAndTheScreenStays()
    {
        UseCameras(Device("front") with { OpenFailure = "busy" });

        OpenFaceScreen();
        app.HeadlessHost.RunFor(0.5f);

        Assert.Contains("Cannot initialize camera: busy", app.LogTexts(LogLevel.Error));
        Assert.True(app.IsShowing(ScreenName.FacePhoto));
        Assert.Null(Face.cameraStream);
    }

    /// <summary>
    /// No camera is installed, so the file alone supplies the picture. It takes the same crop and
    /// scaling: columns 5 and 506 of 512 lie well inside the green and yellow halves.
    /// </summary>
    [Fact]
    public void APhotoFileDroppedOnTheScreenIsTheFacePhoto()
    {
        UseCameras();
        OpenFaceScreen();
        var path = Path.Combine(app.Root, "me.png");
        File.WriteAllBytes(path, new Texture2D(1280, 720, BandedFrame().Pixels).EncodeToPng());

        app.Device.DropFiles(path);
        app.HeadlessHost.Step();

        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
        var picture = Tools.GetTextureFromPath(Slot.facePhoto.filePath);
        Assert.Equal((512, 512), (picture.Width, picture.Height));
        AssertNear(Green, picture.GetPixel(5, 256));
        AssertNear(Yellow, picture.GetPixel(506, 256));
    }

    [Fact]
    public void AChosenFileThatIsNoPhotoSaysSoAndStoresNothing()
    {
        var picker = new ScriptedFilePicker();
        // Set before the app starts, so that the screen finds this picker.
        app.Services.FilePicker = picker;
        UseCameras(Device("front", BandedFrame()));
        OpenFaceScreen();
        var path = Path.Combine(app.Root, "notes.jpg");
        File.WriteAllText(path, "not a photo");

        Assert.True(Face.choosePhotoButton.Press());
        // The request made by the press is answered by hand; the following step lets the screen
        // handle the file.
        picker.Requests[^1].Choose(path);
        app.HeadlessHost.Step();

        Assert.Equal(Translation.GetTextTranslated("photo_not_an_image"), Face.errorMessage.Content);
        Assert.True(Face.errorMessage.SceneObject.ActiveInHierarchy);
        Assert.True(app.IsShowing(ScreenName.FacePhoto));
        Assert.False(File.Exists(Slot.facePhoto.filePath));
    }

    /// <summary>
    /// Call it before OpenFaceScreen, since the screen opens its camera on entry. The cameras share
    /// the host's clock, so they advance with its steps.
    /// </summary>
    private void UseCameras(params ScriptedCameraDevice[] devices) =>
        app.Services.Cameras = new ScriptedCamera(devices) { Clock = app.HeadlessHost.Clock };

    /// <summary>
    /// The name decides the facing: anything starting with front is a front camera. Without a frame
    /// of its own the device delivers one blank 1280 by 720 frame, enough where only the set-up of
    /// the preview matters.
    /// </summary>
    private static ScriptedCameraDevice Device(string name, CameraFrame? frame = null) =>
        new(new CameraDevice(name, name.StartsWith("front", StringComparison.Ordinal), CameraKind.WideAngle, [new Resolution(1280, 720, 30)]),
            [frame ?? new CameraFrame(1280, 720, new Color32[1280 * 720])]);

    /// <summary>
    /// Pixels are stored row by row, and all rows are alike. The limits are exclusive: 280 is the
    /// first green column, 640 the first yellow and 1000 the first blue.
    /// </summary>
    private static CameraFrame BandedFrame()
    {
        var pixels = new Color32[1280 * 720];
        for (var y = 0; y < 720; y++)
        {
            for (var x = 0; x < 1280; x++)
            {
                pixels[y * 1280 + x] = x < 280 ? Red : x < 640 ? Green : x < 1000 ? Yellow : Blue;
            }
        }
        return new CameraFrame(1280, 720, pixels);
    }

    /// <summary>
    /// The slot exists only once the book's package has been downloaded, hence the order. The
    /// screen must receive the very facePhoto object of the pressed row, as the tests read the
    /// stored path from it.
    /// </summary>
    private void OpenFaceScreen()
    {
        app.StartOnLibrary(country: "fr");
        app.TapTile("AvailableBooks", "dinos");
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        app.DownloadShownBook();
        var slot = Slot;
        Assert.True(slot.GetComponent<Button>()!.Press());
        Assert.Same(slot.facePhoto, Face.facePhoto);
        app.RunFramesUntil(() => app.IsShowing(ScreenName.FacePhoto));
    }

    /// <summary>
    /// Allows up to 23 per channel for scaling and ignores alpha. Green and yellow differ by 210 in
    /// red, so they cannot pass for each other.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) < 24 && Math.Abs(expected.G - actual.G) < 24 && Math.Abs(expected.B - actual.B) < 24, $"{actual}, expected near {expected}");
}
