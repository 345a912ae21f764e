/*
 * Takes a page photo from the camera or a file, straightens it and gives it to the colouring.
 * PreFadeIn resets the screen and asks for camera access, InitCam starts the stream, and Update
 * notices when it delivers pictures and feeds the preview. ClickPhoto and ProcessPhoto both end in
 * AdjustTexture, which either writes the result and calls Finish, or opens the corner editor,
 * whose buttons lead to UseCorners or Retake. The photo texture belongs to this flow until Finish
 * or Retake releases it. The colouring must be set before a photo is processed, and CleanCamera is
 * the one place that disposes the stream.
 */
using System.Collections;
using System.Globalization;
using Zorvalide.Capture;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>
/// The page photo screen, entered and left through black: the back camera's live picture, the take-picture button,
/// then the rectifier on the photo, the colouring's photo written and the colouring's animations played. A photo
/// can also come from a file, chosen or dropped on the window. When the rectifier cannot find the whole frame, the
/// user places the four corners before anything is written.
/// </summary>
public sealed class PhotoCanvas : BlackFadeCanvas, IFileDropHandler
{
    public SceneObject uIButtonPanel = null!;
    public SceneObject eyes = null!;
    public SceneObject cadre = null!;
    public SceneObject gyroHelper = null!;
    public Text errorMessage = null!;
    public Button takePictureButton = null!;
    public Button flashButton = null!;
    public RawImage photoPreview = null!;
    /// <summary>
    /// May be left null: Finish then looks for it in the scene, and does the same for the credit
    /// canvas.
    /// </summary>
    public AnimationPlayer? animationPlayer;
    /// <summary>
    /// Has to be handed over before a photo is processed: AdjustTexture throws without it, and the
    /// steps after it rely on that check.
    /// </summary>
    public Coloring? coloring;
    public CreditCanvas? creditCanvas;
    /// <summary>
    /// Null while no camera is open, which is what the other methods test for. A stream that was
    /// stopped but not cleaned is still non-null.
    /// </summary>
    public CameraStream? cameraStream;
    /// <summary>
    /// False until the running stream has reported a real size; Update then does its one-time
    /// set-up and sets it.
    /// </summary>
    public bool isCameraStreamInitialize;
    /// <summary>
    /// Holds a value only while a photo is being straightened; Finish and the switch to the corner
    /// editor clear it.
    /// </summary>
    public TextureAdjuster? textureAdjuster;

    public Button choosePhotoButton = null!;
    public AudioSource audioSource = null!;
    public CornerEditor cornerEditor = null!;

    private readonly CameraPreview preview = new();
    /// <summary>
    /// The file choice still waiting for its answer, polled from Update. Set to null, it makes a
    /// late answer go unnoticed.
    /// </summary>
    private FilePickRequest? photoRequest;
    /// <summary>
    /// Where the latest photo came from. Retake reads it to decide whether to open the file choice
    /// again, so each way in sets it before processing starts.
    /// </summary>
    private PhotoSource photoSource;
    /// <summary>
    /// Update sees a failed stream again on each frame; this keeps the failure from being logged
    /// and shown more than once per visit.
    /// </summary>
    private bool cameraErrorShown;

    private enum PhotoSource
    {
        Camera,
        ChosenFile,
        DroppedFile,
    }

    public static PhotoCanvas Create(SceneObject parent) => PhotoLayout.Build(parent);

    public override void PreFadeIn()
    {
        // Runs on entering the screen and again from Retake, so whatever a photo or an error has
        // changed on the screen must be put back here.
        eyes.SetActive(false);
        gyroHelper.SetActive(true);
        photoPreview.SceneObject.SetActive(true);
        // Black until the stream delivers, when DoPreviewFadeIn brightens it.
        photoPreview.Color = Color.Black;
        uIButtonPanel.SetActive(true);
        // Update enables the button once the stream has a usable size, so no empty picture can be
        // taken.
        takePictureButton.Interactable = false;
        choosePhotoButton.SceneObject.SetActive(Engine.Services.FilePicker != null);
        ShowErrorLine(false);
        cornerEditor.Hide();
        cameraErrorShown = false;
        // Stays last: its callbacks can start the camera, and an error shown or a preview hidden
        // there would be undone by the resets above if they ran afterwards.
        AuthorizationChecker.checkPhotoAccess(SceneObject, nameof(InitCamMessage), InitCam, nameof(DeniedMessage), Denied);
    }

    protected override void PreFadeOut()
    {
        // Leaving gives the camera back and forgets an open file choice, so that a file picked
        // late is not processed behind another screen.
        CleanCamera();
        photoRequest = null;
    }

    public void InitCamMessage(string message) => InitCam();

    public void DeniedMessage(string message) => Denied();

    /// <summary>
    /// Both answers to the pop-up lead back to the book; one opens the settings first.
    /// </summary>
    public void Denied() => PopUpTools.CreatePopUpAuthorization("camera_auth_needed", CancelPhoto, OpenSettingsAndCancelPhoto);

    public void OpenSettingsAndCancelPhoto()
    {
        Authorization.openSettings();
        CancelPhoto();
    }

    public void InitCam()
    {
        try
        {
            // A stream that is still open is only played again, without choosing a device or
            // resolution anew.
            if (cameraStream == null)
            {
                var device = findBestCameraDevice();
                var resolution = findBestResolution(device);
                Log.Info("Selected Camera device: " + device.Name + " with resolution " + CameraChoice.Describe(resolution));
                cameraStream = Engine.Cameras.Open(device.Name, resolution.Width, resolution.Height, resolution.RefreshRate);
            }
            cameraStream.Play();
            photoPreview.Texture = preview.Texture;
            // Makes Update repeat the set-up for this start: button, aspect ratio and fade.
            isCameraStreamInitialize = false;
        }
        catch (Exception error)
        {
            var text = "Cannot initialize camera: " + error.Message;
            Log.Error(text);
            ShowError(text);
            // Where a photo can come from a file instead, the screen stays for it.
            if (Engine.Services.FilePicker == null)
            {
                StartTask(CancelWhenShown());
            }
            else
            {
                // Dropping the stream makes ClickPhoto return early and keeps Update from polling
                // it; the file button goes on working.
                CleanCamera();
                photoPreview.SceneObject.SetActive(false);
            }
        }
    }

    public void ShowEyes() => eyes.SetActive(true);

    public void CancelPhoto() => CanvasTransition(ScreenName.Book);

    public void CancelPhotoWithMessage(string message) => CancelPhoto();

    /// <summary>
    /// Only the exact text "true" turns the flash on; any other message turns it off.
    /// </summary>
    public void PressFlashIosCallback(string message) => SetFlashActive(message == "true");

    public void ClickPhoto()
    {
        // No camera could be opened, or it has already been let go.
        if (cameraStream == null)
        {
            return;
        }
        Tools.RestartStopWatch();
        // Paused first so that the picture holds still, then copied, and stopped only after the
        // copy. Disposal is left to CleanCamera later in the flow.
        cameraStream.Pause();
        Tools.PlayPhotoSound(audioSource);
        uIButtonPanel.SetActive(false);
        photoPreview.SceneObject.SetActive(false);
        gyroHelper.SetActive(false);
        ShowEyes();
        var photo = GenerateTextureFromCamera();
        cameraStream.Stop();
        photoSource = PhotoSource.Camera;
        StartTask(AdjustTextureAsync(photo, ScreenResolution()));
    }

    /// <summary>The stream's current picture as a new uploaded texture, row 0 at the bottom; a stream that comes upside
    /// down is turned upright.</summary>
    public Texture2D GenerateTextureFromCamera()
    {
        var stream = cameraStream ?? throw new InvalidOperationException("No camera is running.");
        var photo = new Texture2D(stream.Width, stream.Height);
        stream.CopyTo(photo);
        // The rows are swapped in memory, so this must come before Apply, which uploads them.
        if (stream.IsVideoVerticallyMirrored)
        {
            FlipRows(photo);
        }
        photo.Apply();
        return photo;
    }

    /// <summary>
    /// A photo from a file instead of the camera: checked, decoded and turned upright by its EXIF orientation, then
    /// straightened as a camera photo is. A file that is no usable image leaves a message and writes nothing. A large
    /// JPEG (<see cref="PhotoFile.ScaledDecodeAbovePixels"/>) whose longer side is more than twice the page texture's
    /// width, which adds only decoding time, is decoded at a smaller scale that keeps at least that.
    /// </summary>
    public void ProcessPhoto(string imagePath)
    {
        Tools.RestartStopWatch();
        // Twice the page texture's width is the least longer side to keep: a page 1024 wide asks
        // for 2048. Without a colouring or a page texture the value is 0.
        var photo = ReadPhoto(imagePath, 2 * (coloring?.GetPageTexture()?.Width ?? 0));
        // Nothing on the screen has been changed yet, so after a refused file the camera and the
        // buttons go on as before, with the message shown.
        if (photo == null)
        {
            return;
        }
        Log.Info("Tex dimention " + photo.Width + " " + photo.Height);
        CleanCamera();
        uIButtonPanel.SetActive(false);
        photoPreview.SceneObject.SetActive(false);
        gyroHelper.SetActive(false);
        ShowErrorLine(false);
        ShowEyes();
        // A photo that did not come from the preview was framed on no screen: its own size, held landscape, stands for one.
        var screen = new Resolution(Math.Max(photo.Width, photo.Height), Math.Min(photo.Width, photo.Height));
        StartTask(AdjustTextureAsync(photo, screen));
    }

    public void OnFilesDropped(IReadOnlyList<string> paths)
    {
        // A drop is ignored while corners are being placed or while the eyes show that a photo is
        // in work, since a second photo would cross the first. Of several dropped files, only the
        // first is used.
        if (paths.Count == 0 || cornerEditor.IsShown || eyes.ActiveSelf)
        {
            return;
        }
        photoSource = PhotoSource.DroppedFile;
        ProcessPhoto(paths[0]);
    }

    public void ChoosePhoto()
    {
        if (Engine.Services.FilePicker is not { } picker)
        {
            return;
        }
        // Returns at once; PollPhotoRequest picks up the answer. A second call replaces the
        // request, and the earlier answer is then no longer read.
        photoRequest = picker.ChoosePhoto();
    }

    public IEnumerator AdjustTextureAsync(Texture2D photo, Resolution screen)
    {
        // AdjustTexture blocks until it is done, so one frame is let through first for the eyes to
        // appear.
        yield return null;
        AdjustTexture(photo, screen);
        yield return null;
    }

    public void AdjustTexture(Texture2D photo, Resolution screen)
    {
        var page = coloring ?? throw new InvalidOperationException("No colouring was handed to the photo screen.");
        EventLogger.LogColoringEvent(page, "Take Photo");
        var reference = page.GetPageTexture();
        var debug = Tools.IsDebugActivate();
        // With nothing to compare against, the photo is dropped and the flow still ends through
        // Finish, so the user is not left on this screen.
        if (reference == null)
        {
            Log.Error("TextureGeneration Fail: the page has no picture to straighten the photo against");
            Finish(photo);
            return;
        }
        // Assigned outside the try, so that the debug images can still be taken from it when the
        // straightening throws.
        textureAdjuster = new TextureAdjuster(photo, reference, screen, printDebug: false, texDebug: debug);
        try
        {
            textureAdjuster.AdjustTexture();
            var outcomes = textureAdjuster.GetCornerOutcomes();
            // A single guessed corner is enough to ask the user, even when the other three were
            // found.
            if (outcomes.Any(outcome => outcome.FellBackToPrediction))
            {
                Log.Warning("The frame was not found at " + string.Join(", ", outcomes.Where(o => o.FellBackToPrediction).Select(o => o.Orientation))
                    + ": the user places the corners.");
                textureAdjuster = null;
                // The camera is let go while the user places corners, but the photo is not
                // released: the editor shows it, and UseCorners or Retake needs it and releases it
                // later.
                CleanCamera();
                eyes.SetActive(false);
                cornerEditor.Show(photo, outcomes, corners => UseCorners(photo, reference, screen, corners), () => Retake(photo));
                return;
            }
            // A failure to write is caught below as well: it is logged, and the flow goes on to
            // Finish.
            WritePhoto(textureAdjuster.texResult);
        }
        catch (Exception error)
        {
            Log.Error("TextureGeneration Fail: " + error.Message);
        }
        // Must come before Finish, which releases the photo.
        SaveDebugImages(debug, textureAdjuster, photo);
        Finish(photo);
    }

    public void CleanCamera()
    {
        // Makes repeated calls harmless, which the flow relies on: a photo's end and the fade out
        // that follows both call this.
        if (cameraStream == null)
        {
            return;
        }
        cameraStream.Stop();
        cameraStream.Dispose();
        cameraStream = null;
        isCameraStreamInitialize = false;
    }

    /// <summary>
    /// With nothing stored yet, the flash counts as on.
    /// </summary>
    public bool IsFlashActive() => Engine.Preferences.GetInt("flash_active", 1) == 1;

    public void FlashPress()
    {
        SetFlashActive(!IsFlashActive());
        UpdateFlashButtonDisplay();
    }

    public void UpdateFlashButtonDisplay()
    {
        if (flashButton.TargetGraphic is Image image)
        {
            // No material shows the button in its own colours; the grey one marks the flash as
            // off.
            image.MaterialName = IsFlashActive() ? null : "Materials/grayscale";
        }
    }

    protected override void Start()
    {
        base.Start();
        UpdateFlashButtonDisplay();
    }

    protected override void Update()
    {
        if (BackKeyWentDown())
        {
            CancelPhoto();
        }
        // Runs once per start of the stream. A width of 100 or less is taken as a stream that has
        // not begun to deliver.
        if (!isCameraStreamInitialize && cameraStream != null && cameraStream.Width > 100)
        {
            takePictureButton.Interactable = true;
            // The cast keeps the division from being a whole-number one: 1280 by 720 gives 1.78
            // instead of 1.
            SceneObjectAspect().AspectRatio = (float)cameraStream.Width / cameraStream.Height;
            StartTask(DoPreviewFadeIn());
            isCameraStreamInitialize = true;
        }
        if (cameraStream != null && cameraStream.DidUpdateThisFrame && cameraStream.Width > 0)
        {
            // A stream that comes upside down has its rows swapped here as well, so the preview
            // and the photo taken from it stand the same way.
            preview.Show(cameraStream, photoPreview, cameraStream.IsVideoVerticallyMirrored ? FlipRows : null);
        }
        if (cameraStream?.Error is { } failure && !cameraErrorShown)
        {
            cameraErrorShown = true;
            takePictureButton.Interactable = false;
            Log.Error("The camera stopped: " + failure);
            ShowError(Translation.GetTextTranslated("camera_stopped") + "\n" + failure);
        }
        PollPhotoRequest();
    }

    private AspectRatioFitter SceneObjectAspect() =>
        photoPreview.GetComponent<AspectRatioFitter>() ?? photoPreview.SceneObject.AddComponent<AspectRatioFitter>();

    /// <summary>Leaves once the transition that is bringing this screen in has ended, so that the two do not cross.</summary>
    private IEnumerator CancelWhenShown()
    {
        // The group becomes interactable when the transition has ended; until then this looks
        // again each frame.
        while (!Group.Interactable)
        {
            yield return null;
        }
        CancelPhoto();
    }

    private IEnumerator DoPreviewFadeIn()
    {
        var start = SceneObject.Scene.Clock.Time;
        const float duration = 0.1f;
        // Grey follows the clock, not the number of frames: 0.05 seconds in, it is 0.5. The loop
        // ends before grey reaches 1, hence the plain white set after it.
        for (var elapsed = 0f; elapsed < duration; elapsed = SceneObject.Scene.Clock.Time - start)
        {
            var grey = elapsed / duration;
            photoPreview.Color = new Color(grey, grey, grey);
            yield return Wait.Seconds(0.0001f);
        }
        photoPreview.Color = Color.White;
    }

    private void PollPhotoRequest()
    {
        if (photoRequest is not { IsDone: true } request)
        {
            return;
        }
        // Cleared before the answer is handled, so that it is handled only once. An answer with
        // neither a path nor an error changes nothing.
        photoRequest = null;
        if (request.Path is { } path)
        {
            photoSource = PhotoSource.ChosenFile;
            ProcessPhoto(path);
        }
        else if (request.Error is { } error)
        {
            Log.Error("No photo could be chosen: " + error);
            ShowError(Translation.GetTextTranslated("photo_choice_failed") + "\n" + error);
        }
    }

    /// <summary>The photo file as an upright texture; null, with the reason shown and logged, when it is none to use.</summary>
    private Texture2D? ReadPhoto(string path, int minimumLongerSide)
    {
        var photo = PhotoFile.Read(path, out var refusal, minimumLongerSide);
        if (refusal != null)
        {
            Log.Error(refusal.LogLine);
            ShowError(Translation.GetTextTranslated(refusal.Key));
        }
        return photo;
    }

    private void ShowError(string text)
    {
        errorMessage.Content = text;
        Translation.SetTextFont(errorMessage);
        ShowErrorLine(true);
    }

    /// <summary>The error text and the card it lies on.</summary>
    private void ShowErrorLine(bool shown)
    {
        errorMessage.SceneObject.SetActive(shown);
        errorMessage.SceneObject.Parent?.SetActive(shown);
    }

    private void UseCorners(Texture2D photo, Texture2D reference, Resolution screen, CornerPlacement corners)
    {
        // Runs when the user accepts the corners, which are in the photo's own pixels. A fresh
        // adjuster is made because the first was dropped when the editor opened. If it fails, the
        // error is logged and the screen is left without a new photo.
        var debug = Tools.IsDebugActivate();
        textureAdjuster = new TextureAdjuster(photo, reference, screen, printDebug: false, texDebug: debug);
        try
        {
            textureAdjuster.AdjustTextureToCorners(corners.TopLeft, corners.TopRight, corners.BottomLeft, corners.BottomRight);
            WritePhoto(textureAdjuster.texResult);
        }
        catch (Exception error)
        {
            Log.Error("TextureGeneration Fail: " + error.Message);
        }
        SaveDebugImages(debug, textureAdjuster, photo);
        Finish(photo);
    }

    private void Retake(Texture2D photo)
    {
        Engine.Graphics.Release(photo);
        var source = photoSource;
        // Hides the editor, which lets go of the released photo, and starts the camera anew. After
        // a chosen file the file choice opens again too; after a camera photo or a dropped file
        // the live picture is enough.
        PreFadeIn();
        if (source == PhotoSource.ChosenFile)
        {
            ChoosePhoto();
        }
    }

    private void WritePhoto(Texture2D texture)
    {
        var page = coloring!;
        // Saving reads the texture's pixels, so it has to come before the Apply below gives them
        // up.
        Tools.SaveTextureToPath(texture, page.GetPhotoPath());
        // The material keeps the texture on the GPU only, as one read from the file would be.
        texture.Apply(makeNoLongerReadable: true);
        // The colouring goes on using this texture, so unlike the photo it is not released here.
        page.Regenerate(texture);
    }

    private static void SaveDebugImages(bool debug, TextureAdjuster? adjuster, Texture2D photo)
    {
        if (!debug)
        {
            return;
        }
        // Debug images are an extra: a file error is logged and must not keep the caller from
        // reaching Finish.
        try
        {
            var name = DateTime.Now.ToString("dd-MM-yy_hh:mm:ss", CultureInfo.InvariantCulture);
            var folder = Engine.Folders.PersistentDataPath;
            if (adjuster?.getDebugTexture() is { } debugTexture)
            {
                Tools.SaveDebugImage(debugTexture, folder + "/" + name + "_debug_texture.png");
            }
            // What is saved here is the photo as it was handed in, not the straightened picture.
            Tools.SaveDebugImage(photo, folder + "/" + name + "_final_texture.png");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Error("The debug images could not be saved: " + error.Message);
        }
    }

    /// <summary>The end of a photo, written or not: the camera is let go and the colouring's animations play, else the book shows.</summary>
    private void Finish(Texture2D photo)
    {
        textureAdjuster = null;
        // The photo must not be used after this call; callers make it their last step.
        Engine.Graphics.Release(photo);
        CleanCamera();
        cornerEditor.Hide();
        var page = coloring!;
        if (page.associatedZVAnimations.Count > 0)
        {
            // Searched for among inactive objects too, and kept for the next photo.
            animationPlayer ??= SceneObject.Scene.FindComponent<AnimationPlayer>(includeInactive: true);
            creditCanvas ??= SceneObject.Scene.FindComponent<CreditCanvas>(includeInactive: true);
            animationPlayer?.SetAnimationsToPlay(page.associatedZVAnimations);
            creditCanvas?.SetUpColoring(page);
            CanvasTransition(ScreenName.Player);
        }
        else
        {
            CanvasTransition(ScreenName.Book);
        }
    }

    private void SetFlashActive(bool active) => Engine.Preferences.SetInt("flash_active", active ? 1 : 0);

    private static void FlipRows(Texture2D texture)
    {
        // Swaps rows in place from the outside inwards; with 5 rows, 0 and 4 then 1 and 3 change
        // places and row 2 stays. Only the pixels in memory change, so the texture still has to be
        // uploaded.
        var pixels = texture.Pixels;
        var width = texture.Width;
        for (int top = 0, bottom = texture.Height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * width, width);
            var b = pixels.Slice(bottom * width, width);
            for (var i = 0; i < width; i++)
            {
                (a[i], b[i]) = (b[i], a[i]);
            }
        }
    }

    /// <summary>The window's size in pixels: the screen the preview was framed on.</summary>
    private Resolution ScreenResolution()
    {
        var size = Canvas.Of(SceneObject)?.ScreenSize ?? throw new InvalidOperationException("The photo screen lies on no canvas.");
        return new Resolution((int)size.X, (int)size.Y);
    }

    private static CameraDevice findBestCameraDevice() => CameraChoice.BestBackCamera(Engine.Cameras.Devices);

    private static Resolution findBestResolution(CameraDevice device) => CameraChoice.LargestWithin(device, 4096);
}
