/*
 * Takes a page photo from a scripted camera, a chosen file or a dropped file, and follows it to
 * the written colouring or to the error shown. A test sets the cameras, and the file picker if it
 * needs one, before it opens the photo screen, because the screen reads them as it opens. The open
 * helper starts the library, downloads the book and presses the photo button of a page's row.
 * Photos are drawn from one shared page model, so the result can be compared with the colours that
 * model put on the page.
 */
using System.Numerics;
using SkiaSharp;
using Zorvalide.Capture;
using Zorvalide.Catalogue;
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
/// The page photo screen over the real app: a package built by the tool and served on 127.0.0.1, a scripted camera
/// filming a photo of the printed page, the scripted host answering the camera question, and photo files chosen or
/// dropped.
/// </summary>
public sealed class PhotoScreenTests : IDisposable
{
    /// <summary>
    /// One story with two pages; their paths must match the pages that the constructor packs, since
    /// rows are looked up by path.
    /// </summary>
    private const string Stories = """
        [{"versions":{"fr":{"id":7,"title":"Les dinos","record":false,"export":false}},"pages":[
          {"path":"page1","name":"Dino","versions":{"fr":{"title":"Le dino"}}},
          {"path":"page2","name":"Dino2","versions":{"fr":{"title":"Le dino 2"}}}]}]
        """;

    /// <summary>
    /// Its ratio is 1.6, the same as that of the 1280 by 800 camera frames used with it.
    /// </summary>
    private static readonly Resolution Screen1600 = new(1920, 1200);
    private static readonly PagePhoto Page = new(400);

    private readonly TestApp app = new();
    private readonly CatalogueSite site;
    /// <summary>
    /// It has no effect until a test assigns it to the app's services; some tests depend on there
    /// being no picker.
    /// </summary>
    private readonly ScriptedFilePicker picker = new();

    public PhotoScreenTests()
    {
        // page1 has a scene, so its photo goes on to the player; page2 has none and returns to the book.
        site = new CatalogueSite(app);
        site.Page("dinos", "page1").Page("dinos", "page2", scene: false)
            .Source("dinos", "page1/image.png", Page.ReferencePng).Source("dinos", "page2/image.png", Page.ReferencePng)
            .Pack("dinos")
            .File("/covers/dinos/fr.png", Png(6, 8, new Color32(30, 120, 200, 255)));
        site.Document(Book("dinos", Edition("dinos", "fr", "fr", 101), Stories));
        // 1 means that the permission is granted, so a test gets a running camera unless it sets
        // another status before opening the screen.
        app.Host.CameraPermission = 1;
    }

    public void Dispose()
    {
        site.Dispose();
        app.Dispose();
    }

    private PhotoCanvas Photo => (PhotoCanvas)app.Screen(ScreenName.Photo);

    /// <summary>
    /// The cast needs UseCameras to have run in the test.
    /// </summary>
    private ScriptedCamera Cameras => (ScriptedCamera)app.Services.Cameras!;

    /// <summary>
    /// The stream opened last, which after a retake is the second one. Indexing fails when no
    /// stream was opened, so tests that expect none look at the list itself.
    /// </summary>
    private ScriptedCameraStream Stream => Cameras.Streams[^1];

    /// <summary>
    /// Device turns these names into properties: "front" at the start makes a camera facing the
    /// user, "tele" anywhere makes a telephoto one, and the rest are wide-angle. The telephoto
    /// camera is taken over the wide one before it, the second of two wide ones is taken, and a
    /// front camera serves when there is nothing else.
    /// </summary>
    public static TheoryData<string[], string> CameraChoices() => new()
    {
        { ["front", "back wide", "back tele"], "back tele" },
        { ["back wide A", "back wide B"], "back wide B" },
        { ["front"], "front" },
    };

    [Theory]
    [MemberData(nameof(CameraChoices))]
    public void TheLastBackWideCameraIsChosenUnlessABackCameraOfAnotherKindComesFirst(string[] names, string chosen)
    {
        UseCameras([.. names.Select(name => Device(name))]);

        OpenPhotoScreen("page1");

        Assert.Equal(chosen, Stream.DeviceName);
        Assert.Contains(app.LogTexts(LogLevel.Log), line => line == "Selected Camera device: " + chosen + " with resolution 1280 x 800 @ 30Hz");
    }

    [Fact]
    public void WithoutAnyCameraTheScreenSaysSoAndGoesBackToTheBook()
    {
        UseCameras();

        // The screen closes by itself in this case, so waiting for it to show might not end.
        OpenPhotoScreen("page1", waitForShowing: false);

        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
        Assert.Equal("Cannot initialize camera: No camera device found", Photo.errorMessage.Content);
        Assert.Contains("Cannot initialize camera: No camera device found", app.LogTexts(LogLevel.Error));
    }

    [Fact]
    public void WithoutACameraButWithFilesTheScreenStaysForAChosenPhoto()
    {
        UseCameras();
        // The picker is the sole difference from the case above: with a way to choose a file the
        // missing camera is still reported, but the screen stays open.
        app.Services.FilePicker = picker;

        OpenPhotoScreen("page2");
        Assert.True(Photo.errorMessage.SceneObject.ActiveSelf);
        Assert.False(Photo.takePictureButton.IsInteractable());

        Choose(PhotoFile("held.jpg", Page.HeldPhoto(960, 600, new Resolution(960, 600), seed: 3)));
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
        Assert.True(Row("page2").coloring.hasPhoto);
    }

    public static TheoryData<int[], int, int> Resolutions() => new()
    {
        { [4096, 3072, 4608, 3456], 4096, 3072 },
        { [4608, 3456], 0, 0 },
        { [], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void TheLargestResolutionWithinFourThousandNinetySixIsAsked(int[] sizes, int width, int height)
    {
        // The sizes come as a flat list of width and height pairs. 4096, 3072, 4608, 3456 becomes
        // two resolutions; the second is wider than 4096, so the first is asked for. When none
        // fits, or the device lists none, the request is 0 by 0.
        var resolutions = sizes.Chunk(2).Select(size => new Resolution(size[0], size[1], 30)).ToArray();
        UseCameras(Device("back", resolutions: resolutions));

        OpenPhotoScreen("page1");

        Assert.Equal((width, height), (Stream.Requested.Width, Stream.Requested.Height));
    }

    [Fact]
    public void AGrantedCameraStartsInsideTheCheckWithoutAskingTheHost()
    {
        UseCameras(Device("back"));

        OpenPhotoScreen("page1");

        Assert.DoesNotContain(app.Host.Calls, call => call.StartsWith("requestCameraPermissions", StringComparison.Ordinal));
        // There is no step between the screen showing and this check, so the stream was opened on
        // the way in and only once.
        Assert.Single(Cameras.Streams);
        Assert.True(Stream.IsPlaying);
    }

    /// <summary>
    /// These three statuses, unlike 1 for granted and 2 for refused, lead to the question being put
    /// to the host.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void ACameraNotAskedYetWaitsForTheUsersAnswer(int status)
    {
        app.Host.CameraPermission = status;
        UseCameras(Device("back"));

        OpenPhotoScreen("page1");
        // A full second passes without an answer, and no camera may be opened during it.
        app.HeadlessHost.RunFor(1);

        Assert.Contains("requestCameraPermissions(PhotoCanvas, InitCamMessage, DeniedMessage)", app.Host.Calls);
        Assert.Empty(Cameras.Streams);
        app.Host.Answer(accept: true);
        app.HeadlessHost.Step();
        Assert.True(Stream.IsPlaying);
        // The stream plays one frame after the answer; the button needs one more, since a picture
        // must have arrived before it can be taken.
        app.HeadlessHost.Step();
        Assert.True(Photo.takePictureButton.IsInteractable());
    }

    [Fact]
    public void ARefusedCameraShowsTheSettingsPopUpWhoseSettingsButtonAlsoLeaves()
    {
        app.Host.CameraPermission = 2;
        UseCameras(Device("back"));

        OpenPhotoScreen("page1");

        var popUp = Engine.Scene.FindComponent<PopUp>()!;
        Assert.Equal(Translation.GetTextTranslated("camera_auth_needed_title"), popUp.title.Content);
        Assert.Equal(Translation.GetTextTranslated("camera_auth_needed_message"), popUp.message.Content);
        Assert.Empty(Cameras.Streams);
        // One press has two effects: the host is asked to open the settings, and the screen goes
        // back to the book.
        Assert.True(popUp.actionButton.Press());
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
        Assert.Contains("OpenAppSettings()", app.Host.Calls);
    }

    [Fact]
    public void APhotoOfAPageWithAnimationsIsWrittenShownOnItsRowAndPlayed()
    {
        UseCameras(Device("back", frame: Page.HeldPhoto(1280, 800, Screen1600, seed: 1)));
        OpenPhotoScreen("page1");
        // The first camera frame arrives in this step, and with it the button becomes usable.
        app.HeadlessHost.Step();
        Assert.True(Photo.takePictureButton.IsInteractable());
        // 1280 / 800 = 1.6, so the preview keeps the shape of the camera frame.
        Assert.Equal(1.6f, Photo.photoPreview.GetComponent<AspectRatioFitter>()!.AspectRatio);
        app.HeadlessHost.RunFor(0.2f);
        Assert.Equal(Color.White, Photo.photoPreview.Color);
        var loudest = 0f;
        // The listener is attached before the press, because the shutter sounds at once and its
        // first blocks would otherwise be missed. It keeps the largest absolute sample seen.
        Engine.Audio.Mixed += block =>
        {
            foreach (var sample in block)
            {
                loudest = Math.Max(loudest, Math.Abs(sample));
            }
        };

        Assert.True(Photo.takePictureButton.Press());

        // These three hold directly after the press, before another frame: the waiting picture is
        // up, the buttons are gone and the camera is released.
        Assert.True(Photo.eyes.ActiveSelf);
        Assert.False(Photo.uIButtonPanel.ActiveSelf);
        Assert.False(Stream.IsOpen);
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Player));
        var coloring = Row("page1").coloring;
        Assert.True(File.Exists(coloring.GetPhotoPath()));
        Assert.True(coloring.hasPhoto);
        // The row must show the very texture that the colouring holds, not a second copy loaded
        // from the file.
        Assert.Same(coloring.texture, Row("page1").rawImage!.Texture);
        Assert.Equal((Page.Width, Page.Height), (coloring.texture!.Width, coloring.texture.Height));
        Assert.Equal(coloring.associatedZVAnimations, ((AnimationPlayer)app.Screen(ScreenName.Player)).zvAnimations);
        Assert.Contains(app.Hits, hit => hit.Category == "Take Photo" && hit.Label == "Page: page1 <fr>");
        Assert.Null(Photo.cameraStream);
        Assert.True(loudest > 0.5f, "the shutter sounded");
        AssertColouredLikeThePage(coloring.GetPhotoPath());
    }

    [Fact]
    public void APhotoOfAPageWithoutAnimationsGoesBackToTheBook()
    {
        // The steps are those for page1, but page2 was packed without a scene, so there is nothing
        // to play and the book comes back.
        UseCameras(Device("back", frame: Page.HeldPhoto(1280, 800, Screen1600, seed: 2)));
        OpenPhotoScreen("page2");
        app.HeadlessHost.Step();

        Assert.True(Photo.takePictureButton.Press());

        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
        Assert.True(Row("page2").coloring.hasPhoto);
        Assert.True(Row("page2").retakePhotoButton!.ActiveSelf);
    }

    [Fact]
    public void InDebugModeThePhotoLeavesTwoImagesNamedAfterTheSameSecond()
    {
        ZVPrefs.SetBool("debug", true);
        UseCameras(Device("back", frame: Page.HeldPhoto(1280, 800, Screen1600, seed: 4)));
        OpenPhotoScreen("page2");
        app.HeadlessHost.Step();

        Assert.True(Photo.takePictureButton.Press());
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));

        // Both names start with the same time, so sorting puts "_debug" before "_final". GetFiles
        // does not descend into subfolders, and the written colouring is not among the two.
        var names = Directory.GetFiles(app.Folders.PersistentDataPath, "*.png").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(2, names.Count);
        Assert.EndsWith("_debug_texture.png", names[0]);
        Assert.EndsWith("_final_texture.png", names[1]);
        // What is left after removing the endings must be equal, so the time is taken once for
        // both files and not once for each.
        Assert.Equal(names[0]!.Replace("_debug_texture.png", ""), names[1]!.Replace("_final_texture.png", ""));
        Assert.Matches(@"^\d\d-\d\d-\d\d_\d\d:\d\d:\d\d$", names[0]!.Replace("_debug_texture.png", ""));
        Assert.Equal(2, app.Host.GalleryPaths.Count);
    }

    [Fact]
    public void AFailedRectificationWritesNothingAndKeepsThePreviousPhoto()
    {
        app.Services.FilePicker = picker;
        UseCameras(Device("back"));
        OpenPhotoScreen("page2");
        var previous = Row("page2").coloring.GetPhotoPath();
        Directory.CreateDirectory(Path.GetDirectoryName(previous)!);
        // A small file stands in the place of an earlier photo, so its bytes can show whether the
        // failed attempt touched it.
        File.WriteAllBytes(previous, Png(4, 4, new Color32(9, 9, 9, 255)));

        Choose(PhotoFile("folded.jpg", Page.HeldPhoto(960, 600, new Resolution(960, 600), seed: 5, hiddenCorner: 1)));
        app.HeadlessHost.Step(2);
        Assert.True(Photo.cornerEditor.IsShown);

        // Corners placed as a bow tie make no page: the page's far side maps beyond the photo.
        var editor = Photo.cornerEditor;
        // The two right-hand corners have changed places, top below bottom, so the sides of the
        // page cross.
        editor.Handle(Orientation.TopLeft).Position = new Vector2(100, 700);
        editor.Handle(Orientation.TopRight).Position = new Vector2(1200, 100);
        editor.Handle(Orientation.BottomLeft).Position = new Vector2(100, 100);
        editor.Handle(Orientation.BottomRight).Position = new Vector2(1200, 700);
        Assert.True(Photo.cornerEditor.useCornersButton.Press());

        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
        Assert.Contains(app.LogTexts(LogLevel.Error), line => line.StartsWith("TextureGeneration Fail: ", StringComparison.Ordinal));
        Assert.Equal(Png(4, 4, new Color32(9, 9, 9, 255)), File.ReadAllBytes(previous));
        // The folder holds the old photo and nothing else, so the failure leaves no half-written
        // file behind either.
        Assert.Equal([previous], Directory.GetFiles(Path.GetDirectoryName(previous)!));
    }

    /// <summary>
    /// Each row gives a file name, its content and the key of the message expected. The first is
    /// text under a picture's name, the second has no bytes, and the third declares 8000 by 7000,
    /// or 56 million, pixels while being a tiny file, so it has to be refused by its declared size.
    /// </summary>
    public static TheoryData<string, byte[], string> UnusableFiles() => new()
    {
        { "notes.jpg", "Ceci n'est pas une photo"u8.ToArray(), "photo_not_an_image" },
        { "empty.png", [], "photo_empty" },
        { "huge.png", PngHeader(8000, 7000), "photo_too_large" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void AFileThatIsNoUsablePhotoSaysSoWritesNothingAndTheUserCanRetry(string name, byte[] content, string key)
    {
        app.Services.FilePicker = picker;
        UseCameras(Device("back"));
        OpenPhotoScreen("page2");
        var path = Path.Combine(app.Root, name);
        File.WriteAllBytes(path, content);

        Choose(path);

        Assert.True(app.IsShowing(ScreenName.Photo));
        Assert.True(Photo.errorMessage.SceneObject.ActiveSelf);
        Assert.Equal(Translation.GetTextTranslated(key), Photo.errorMessage.Content);
        // Rules out the key itself being shown, which would make the check above pass without a
        // translated sentence.
        Assert.NotEqual(key, Photo.errorMessage.Content);
        Assert.Contains(app.LogTexts(LogLevel.Error), line => line.Contains(path, StringComparison.Ordinal));
        // The refusal must leave the page without a photo and the waiting picture hidden, or the
        // second choice below could not start from a usable screen.
        Assert.False(Row("page2").coloring.PhotoExist());
        Assert.False(Photo.eyes.ActiveSelf);

        Choose(PhotoFile("good.jpg", Page.HeldPhoto(960, 600, new Resolution(960, 600), seed: 6)));
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
        Assert.True(Row("page2").coloring.PhotoExist());
    }

    [Fact]
    public void AFileDialogThatCannotOpenSaysWhyOnTheScreen()
    {
        app.Services.FilePicker = picker;
        UseCameras(Device("back"));
        OpenPhotoScreen("page2");

        Assert.True(Photo.choosePhotoButton.Press());
        // The request made by the press is answered with a failure; its reason appears on a second
        // line under the translated sentence.
        picker.Requests[^1].Fail("The file dialog cannot be shown: no portal");
        app.HeadlessHost.Step();

        Assert.Equal(Translation.GetTextTranslated("photo_choice_failed") + "\nThe file dialog cannot be shown: no portal", Photo.errorMessage.Content);
        Assert.True(app.IsShowing(ScreenName.Photo));
    }

    [Fact]
    public void APhotoDroppedOnTheWindowIsTurnedUprightAndStraightened()
    {
        // No file picker is set, so a dropped file has to work without one.
        UseCameras(Device("back"));
        OpenPhotoScreen("page2");
        // The phone held the page upright: the stored picture lies on its side, with EXIF orientation 6 to turn it back.
        var landscape = Page.HeldPhoto(960, 600, new Resolution(960, 600), seed: 7);
        var path = Path.Combine(app.Root, "phone.jpg");
        File.WriteAllBytes(path, WithExifOrientation(PagePhoto.Jpeg(TurnedForStorage(landscape)), 6));

        app.Device.DropFiles(path);
        app.HeadlessHost.Step();

        // The file holds a picture 600 wide and 960 high. Logged as 960 by 600, it was turned
        // before its size was taken.
        Assert.Contains("Tex dimention 960 600", app.LogTexts(LogLevel.Log));
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
        AssertColouredLikeThePage(Row("page2").coloring.GetPhotoPath());
    }

    [Fact]
    public void AVeryLargeJpegIsDecodedNoLargerThanThePageNeeds()
    {
        UseCameras(Device("back"));
        OpenPhotoScreen("page2");
        var path = Path.Combine(app.Root, "large.jpg");
        // A plain colour is enough, because the test looks at the decoded size and not at a page
        // found in the picture.
        using (var bitmap = new SKBitmap(new SKImageInfo(5000, 3300, SKColorType.Rgba8888, SKAlphaType.Opaque)))
        {
            bitmap.Erase(new SKColor(240, 238, 230));
            using var pixmap = bitmap.PeekPixels();
            using var data = pixmap.Encode(new SKJpegEncoderOptions(90, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore))!;
            File.WriteAllBytes(path, data.ToArray());
        }

        // One eighth would give 5000 / 8 = 625 pixels on the longer side, which is under 800, so
        // the next step is taken: 5000 × 2/8 = 1250 and 3300 × 2/8 = 825.
        app.Device.DropFiles(path);
        app.HeadlessHost.Step();

        // 16.5 MP and a page texture 400 wide: the smallest eighth whose longer side keeps 800 pixels is 2/8.
        Assert.Contains("Tex dimention 1250 825", app.LogTexts(LogLevel.Log));
    }

    [Fact]
    public void AFileDroppedOnAnotherScreenIsNotTaken()
    {
        UseCameras(Device("back"));
        // The book is opened but not the photo screen; half a second later the drop must have
        // changed neither the page nor the screen.
        OpenBook();
        var path = PhotoFile("held.jpg", Page.HeldPhoto(960, 600, new Resolution(960, 600), seed: 8));

        app.Device.DropFiles(path);
        app.HeadlessHost.RunFor(0.5f);

        Assert.False(Row("page2").coloring.PhotoExist());
        Assert.True(app.IsShowing(ScreenName.Book));
    }

    [Fact]
    public void WhenACornerIsNotFoundTheUserPlacesItBeforeAnythingIsWritten()
    {
        app.Services.FilePicker = picker;
        UseCameras(Device("back"));
        OpenPhotoScreen("page2");
        var screen = new Resolution(960, 600);
        // Moves the four predicted corners 9 pixels sideways and 7 up or down, towards the middle
        // of the page: corner 0, the lower left, by (9, 7), and corner 2, the upper right, by (-9,
        // -7). The page is thus a little off the predicted place, and the corners have to be found
        // in the picture.
        var corners = Page.Predicted(960, 600, screen).Select((p, i) => p + new Vector2(i < 2 ? 9 : -9, i % 3 == 0 ? 7 : -7)).ToArray();
        Choose(PhotoFile("folded.jpg", Page.Photo(960, 600, corners, seed: 9, hiddenCorner: 0)));
        app.HeadlessHost.Step(2);

        var editor = Photo.cornerEditor;
        Assert.True(editor.IsShown);
        Assert.False(Row("page2").coloring.PhotoExist());
        // The ring colour tells the user which corner needs attention: the hidden one is a guess,
        // the other three were found.
        Assert.Equal(CornerEditor.GuessedColor, editor.Handle(Orientation.BottomLeft).ring.Color);
        Assert.All([Orientation.TopLeft, Orientation.TopRight, Orientation.BottomRight], o => Assert.Equal(CornerEditor.FoundColor, editor.Handle(o).ring.Color));
        Assert.True(Distance(editor.Placement.TopRight, corners[2]) < 4);

        // The finger drags the guessed handle onto the folded-under corner's true place.
        var handle = editor.Handle(Orientation.BottomLeft);
        var from = RectTransform.Of(handle.SceneObject).WorldRect.Center;
        var photoRect = RectTransform.Of(editor.photoImage.SceneObject);
        // Screen pixels for one pixel of the 960 wide photo. If the photo were shown 1440 units
        // wide at a scale of 1, it would be 1.5, and a corner 10 photo pixels off would need a
        // drag of 15.
        var pixelsPerPhotoPixel = photoRect.SizeDelta.X / 960 * photoRect.WorldScale;
        // The drag covers the error of the guess, not the way to an absolute point, so it does not
        // matter where on the handle it starts.
        Drag(from, from + (corners[0] - Point(editor.Placement.BottomLeft)) * pixelsPerPhotoPixel);
        Assert.True(Distance(editor.Placement.BottomLeft, corners[0]) < 2, editor.Placement.BottomLeft.ToString());

        Assert.True(editor.useCornersButton.Press());
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
        AssertColouredLikeThePage(Row("page2").coloring.GetPhotoPath());
    }

    [Fact]
    public void RetakingFromTheCornersGoesBackToTheLiveCamera()
    {
        app.Services.FilePicker = picker;
        // The hidden corner is in the camera's frame here, so the corner editor opens after a shot
        // and not after a chosen file.
        UseCameras(Device("back", frame: Page.HeldPhoto(1280, 800, Screen1600, seed: 10, hiddenCorner: 2)));
        OpenPhotoScreen("page2");
        app.HeadlessHost.Step();
        Assert.True(Photo.takePictureButton.Press());
        app.HeadlessHost.Step(2);
        Assert.True(Photo.cornerEditor.IsShown);

        Assert.True(Photo.cornerEditor.retakeButton.Press());
        app.HeadlessHost.Step();

        Assert.False(Photo.cornerEditor.IsShown);
        // Taking the picture closed the first stream, so the live view needs a second one.
        Assert.Equal(2, Cameras.Streams.Count);
        Assert.True(Stream.IsPlaying);
        Assert.True(Photo.takePictureButton.IsInteractable());
        Assert.False(Row("page2").coloring.PhotoExist());
    }

    [Fact]
    public void AStreamThatNeverDeliversAFrameLeavesOnlyTheWayBack()
    {
        // The device has an empty list of frames: its stream opens but has no picture to give.
        UseCameras(new ScriptedCameraDevice(new CameraDevice("back", false, CameraKind.WideAngle, []), []));
        OpenPhotoScreen("page1");

        app.HeadlessHost.RunFor(3);

        Assert.False(Photo.takePictureButton.IsInteractable());
        Assert.Equal(Color.Black, Photo.photoPreview.Color);
        // The way back must work without a picture, and leaving has to close the stream and drop
        // the reference to it.
        Engine.Scene.FindComponent<UIInput>()!.BackKey();
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
        Assert.Null(Photo.cameraStream);
        Assert.False(Stream.IsOpen);
    }

    [Fact]
    public void ACameraThatDisconnectsSaysSoAndDisablesThePicture()
    {
        // One frame is delivered, which makes the button usable; the next advance of the stream is
        // the disconnection.
        UseCameras(Device("back", frame: Page.HeldPhoto(1280, 800, Screen1600, seed: 11)) with { DisconnectAfterFrames = 1 });
        OpenPhotoScreen("page1");
        app.HeadlessHost.Step();
        Assert.True(Photo.takePictureButton.IsInteractable());

        // Advanced by hand, so the disconnection comes at a known point; the screen notices it in
        // the following frame.
        Stream.Advance();
        app.HeadlessHost.Step();

        Assert.False(Photo.takePictureButton.IsInteractable());
        Assert.Equal(Translation.GetTextTranslated("camera_stopped") + "\n" + ScriptedCamera.DisconnectedMessage, Photo.errorMessage.Content);
        Assert.Contains("The camera stopped: " + ScriptedCamera.DisconnectedMessage, app.LogTexts(LogLevel.Error));
        // The error disables the picture button, but the back button must still lead to the book.
        Assert.True(app.HeadlessHost.Press(ScreenName.Photo + "/BackButton"));
        app.RunFramesUntil(() => app.IsShowing(ScreenName.Book));
    }

    [Fact]
    public void TheFlashPreferenceStartsOnAndItsButtonGreysWhenOff()
    {
        UseCameras(Device("back"));
        OpenPhotoScreen("page1");
        var image = (Image)Photo.flashButton.TargetGraphic!;
        Assert.True(Photo.IsFlashActive());
        Assert.Null(image.MaterialName);

        Assert.True(Photo.flashButton.Press());

        // The default passed is 1, so reading 0 proves that the press stored the value.
        Assert.Equal(0, Engine.Preferences.GetInt("flash_active", 1));
        Assert.Equal("Materials/grayscale", image.MaterialName);
        Photo.PressFlashIosCallback("true");
        Assert.True(Photo.IsFlashActive());
    }

    [Fact]
    public void TheTiltMarkFollowsTheAccelerometerAndHidesWithoutOne()
    {
        app.Device.SupportsAccelerometer = true;
        app.Device.Acceleration = new Vector3(0.25f, -0.5f, -0.9f);
        UseCameras(Device("back"));
        OpenPhotoScreen("page1");

        var helper = Photo.gyroHelper.GetComponent<GyroHelper>()!;
        // Sideways and up-down tilt are scaled by 200: 0.25 × 200 = 50 and -0.5 × 200 = -100.
        Assert.Equal(new Vector2(50, -100), RectTransform.Of(helper.inImage.SceneObject).AnchoredPosition);
        Assert.Equal(0.6f, Photo.gyroHelper.GetComponent<CanvasGroup>()!.Alpha, 5);

        app.Device.SupportsAccelerometer = false;
        app.HeadlessHost.Step();
        Assert.False(Photo.gyroHelper.ActiveSelf);
    }

    /// <summary>
    /// The cameras run on the app's headless clock, so their frames come as a test steps or runs
    /// the app and not in real time. It must be called before the photo screen opens.
    /// </summary>
    private void UseCameras(params ScriptedCameraDevice[] devices) =>
        app.Services.Cameras = new ScriptedCamera(devices) { Clock = app.HeadlessHost.Clock };

    /// <summary>
    /// Without a picture the device films a blank 1280 by 800 frame, which is enough for tests that
    /// don't look at the photo. Without resolutions it offers that same size at 30 Hz, the one
    /// named in the log line checked above.
    /// </summary>
    private static ScriptedCameraDevice Device(string name, Texture2D? frame = null, Resolution[]? resolutions = null) =>
        new(new CameraDevice(name, name.StartsWith("front", StringComparison.Ordinal), name.Contains("tele", StringComparison.Ordinal) ? CameraKind.Telephoto : CameraKind.WideAngle,
                resolutions ?? [new Resolution(1280, 800, 30)]),
            [frame is null ? new CameraFrame(1280, 800, new Color32[1280 * 800]) : new CameraFrame(frame.Width, frame.Height, frame.GetPixels32())]);

    private void OpenBook()
    {
        app.StartOnLibrary(country: "fr");
        app.TapTile("AvailableBooks", "dinos");
        app.RunUntil(() => app.IsShowing(ScreenName.Book));
        // The package is downloaded as part of opening, so the rows with their photo buttons are
        // there when a test asks for them.
        app.DownloadShownBook();
    }

    private void OpenPhotoScreen(string page, bool waitForShowing = true)
    {
        OpenBook();
        Assert.True(Row(page).photoButton!.GetComponent<Button>()!.Press());
        // Checked before any wait: the press has to hand the row's own colouring to the photo
        // screen, since the result is later read from the row.
        Assert.Same(Row(page).coloring, Photo.coloring);
        if (waitForShowing)
        {
            app.RunFramesUntil(() => app.IsShowing(ScreenName.Photo));
        }
    }

    /// <summary>
    /// Looks the row up at each call, across the stories of the open book. Single throws if the
    /// path is missing or occurs twice.
    /// </summary>
    private ColoringRow Row(string path) =>
        app.BookScreen.bookContent.stories.SelectMany(story => story.coloringRows).Single(row => row.coloring.path == path);

    private string PhotoFile(string name, Texture2D photo)
    {
        var path = Path.Combine(app.Root, name);
        // The ending of the name decides the format: ".png" gives a PNG, any other a JPEG.
        File.WriteAllBytes(path, name.EndsWith(".png", StringComparison.Ordinal) ? photo.EncodeToPng() : PagePhoto.Jpeg(photo));
        return path;
    }

    private void Choose(string path)
    {
        Assert.True(Photo.choosePhotoButton.Press());
        // Each press makes a new request, so the last one is answered. The picker must have been
        // assigned to the app's services, and the step lets the screen take up the answer.
        picker.Requests[^1].Choose(path);
        app.HeadlessHost.Step();
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        var input = Engine.Scene.FindComponent<UIInput>()!;
        input.PointerDown(from);
        // A frame runs after each pointer event, so that press, move and release are handled one
        // by one.
        app.HeadlessHost.Step();
        // Far enough at once for the drag to start, then to the end.
        input.PointerMove(from + new Vector2(0, 60));
        app.HeadlessHost.Step();
        input.PointerMove(to);
        app.HeadlessHost.Step();
        input.PointerUp(to);
        app.HeadlessHost.Step();
    }

    /// <summary>The written colouring shows the crayons where the page has them: the sun in the circle, the sky at the right.</summary>
    private static void AssertColouredLikeThePage(string path)
    {
        var texture = Tools.GetTextureFromPath(path);
        Assert.Equal((Page.Width, Page.Height), (texture.Width, texture.Height));
        // The points are fractions of the page, counted from its lower left corner: on a page 400
        // wide the sun is read at x = 160, and the grass a tenth of the height up.
        AssertNear(PagePhoto.Sun, texture.GetPixel((int)(Page.Width * 0.4f), (int)(Page.Height * 0.55f)));
        AssertNear(PagePhoto.Sky, texture.GetPixel((int)(Page.Width * 0.87f), (int)(Page.Height * 0.35f)));
        AssertNear(PagePhoto.Grass, texture.GetPixel((int)(Page.Width * 0.3f), (int)(Page.Height * 0.1f)));
    }

    /// <summary>
    /// Each colour channel may differ by up to 39, which leaves room for the camera's light and
    /// JPEG losses; alpha is not compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) < 40 && Math.Abs(expected.G - actual.G) < 40 && Math.Abs(expected.B - actual.B) < 40, $"{actual}, expected near {expected}");

    private static Vector2 Point(PhotoPoint point) => new((float)point.X, (float)point.Y);

    private static double Distance(PhotoPoint point, Vector2 expected) => Vector2.Distance(Point(point), expected);

    /// <summary>How a phone held upright stores the landscape scene: turned a quarter, to be turned back by orientation 6.</summary>
    private static Texture2D TurnedForStorage(Texture2D landscape)
    {
        var stored = new Texture2D(landscape.Height, landscape.Width);
        for (var y = 0; y < stored.Height; y++)
        {
            for (var x = 0; x < stored.Width; x++)
            {
                // Stored width is the landscape's height and the reverse. For a scene of 960 by
                // 600 the stored picture is 600 by 960, and its upper left pixel (0, 959) comes
                // from (959, 599), the scene's upper right.
                stored.SetPixel(x, y, landscape.GetPixel(y, stored.Width - 1 - x));
            }
        }
        return stored;
    }

    /// <summary>The JPEG with an EXIF block right after its start marker noting <paramref name="orientation"/>.</summary>
    private static byte[] WithExifOrientation(byte[] jpeg, ushort orientation)
    {
        byte[] tiff = [(byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, (byte)(orientation >> 8), (byte)orientation, 0, 0, 0, 0, 0, 0];
        var segment = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        // The length counts its own two bytes but not the marker: 6 bytes of heading and 26 of
        // data make 32, so 34 is written, high byte first.
        var length = segment.Length + 2;
        return [.. jpeg[..2], 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. segment, .. jpeg[2..]];
    }

    /// <summary>A PNG that declares <paramref name="width"/>×<paramref name="height"/> pixels and holds a few bytes of them.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        // Width fills bytes 0 to 3 and height bytes 4 to 7, both big-endian as PNG requires; the
        // last three bytes stay zero.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        using var deflated = new MemoryStream();
        // The compressor has to be closed before the buffer is read, because its last bytes are
        // written on closing.
        using (var zlib = new System.IO.Compression.ZLibStream(deflated, System.IO.Compression.CompressionLevel.Fastest))
        {
            zlib.Write(new byte[1000]);
        }
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", header), .. Chunk("IDAT", deflated.ToArray()), .. Chunk("IEND", [])];
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        // The 12 extra bytes are four each for length, type and checksum. A header of 13 bytes
        // makes a chunk of 25 with the checksum at 8 + 13 = 21; the empty end chunk is 12 bytes
        // long.
        var chunk = new byte[12 + data.Length];
        // The length covers the data alone, while the checksum covers type and data together,
        // which is why the two are joined first.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        typed.CopyTo(chunk, 4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(typed));
        return chunk;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // The CRC-32 that PNG uses, worked out bit by bit from the lowest bit. It starts with all
        // bits set and is inverted at the end; a reader that checks chunks would reject the header
        // if either step were missing.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }
}
