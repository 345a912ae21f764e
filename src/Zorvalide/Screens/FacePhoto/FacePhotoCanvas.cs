using System.Globalization;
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
/// The face photo screen, reached from a face photo slot of the book screen: the front camera's picture (the back
/// one by the switch), a square picture stored as a 512×512 PNG in the slot's file, then back to the book, whose
/// slots reload their pictures. On a computer a photo file, chosen or dropped on the window, can be the picture.
/// </summary>
public sealed class FacePhotoCanvas : FadeCanvas, IFileDropHandler
{
    /// <summary>The side of the stored picture.</summary>
    public const int PictureSize = 512;

    /// <summary>The size asked of a camera of the chosen facing.</summary>
    public const int RequestedSize = 1000;

    public SceneObject photoPreview = null!;
    public Button PhotoButton = null!;
    public BookContent bookContent = null!;
    public SceneObject switchCameraButton = null!;
    public CameraStream? cameraStream;
    public bool isPhotoPreviewInitialize;
    public FacePhoto? facePhoto;
    public bool isFrontFacing = true;
    public bool isVideoVerticallyMirrored;

    public RawImage previewImage = null!;
    public Button choosePhotoButton = null!;
    public Text errorMessage = null!;
    public AudioSource audioSource = null!;
    public FacePhotoDisplay faceDisplay = null!;

    private readonly CameraPreview preview = new();
    private FilePickRequest? photoRequest;

    public static FacePhotoCanvas Create(SceneObject parent, BookContent bookContent) => FacePhotoLayout.Build(parent, bookContent);

    /// <summary>Where the square picture lies in a frame of the given size: the centred block, its offsets rounded down.</summary>
    public static (int X, int Y, int Side) SquareBlock(int width, int height) =>
        height < width ? ((width - height) / 2, 0, height) : (0, (height - width) / 2, width);

    /// <summary>Whether the preview is shown turned about its vertical axis: a mirror view of a front camera that does
    /// not mirror its picture itself.</summary>
    public static bool IsPreviewTurned(bool frontFacing, bool videoVerticallyMirrored) => frontFacing && !videoVerticallyMirrored;

    public void SetFacePhoto(FacePhoto pFacePhoto) => facePhoto = pFacePhoto;

    public override void PreFadeIn()
    {
        PhotoButton.Interactable = true;
        switchCameraButton.SetActive(HasFrontAndBackCamera());
        choosePhotoButton.SceneObject.SetActive(Engine.Services.FilePicker != null);
        ShowErrorLine(false);
        faceDisplay.UpdateImage();
        photoRequest = null;
        AuthorizationChecker.checkPhotoAccess(SceneObject, nameof(InitCamMessage), InitCam, nameof(DeniedMessage), Denied);
    }

    public void InitCamMessage(string message) => InitCam();

    public void DeniedMessage(string message) => Denied();

    public void Denied() => PopUpTools.CreatePopUpAuthorization("camera_auth_needed_qrcode", GoBackToBookCanvas, OpenSettingsAndCancelPhoto);

    public void OpenSettingsAndCancelPhoto()
    {
        Authorization.openSettings();
        GoBackToBookCanvas();
    }

    public void InitCam()
    {
        try
        {
            cameraStream = null;
            isPhotoPreviewInitialize = false;
            // Of the cameras facing the asked way, the last one counts.
            var match = Engine.Cameras.Devices.LastOrDefault(device => device.IsFrontFacing == isFrontFacing);
            cameraStream = match == null ? Engine.Cameras.Open("") : Engine.Cameras.Open(match.Name, RequestedSize, RequestedSize);
            isVideoVerticallyMirrored = cameraStream.IsVideoVerticallyMirrored;
            previewImage.Texture = preview.Texture;
            cameraStream.Play();
        }
        catch (Exception error)
        {
            Log.Error("Cannot initialize camera: " + error.Message);
        }
    }

    public void SwitchCameraClick()
    {
        isFrontFacing = !isFrontFacing;
        CleanCamera();
        InitCam();
    }

    public void InitPhotoPreview()
    {
        var stream = cameraStream!;
        // A half turn about the vertical axis, drawn as the texture read from right to left.
        previewImage.UvRect = IsPreviewTurned(isFrontFacing, isVideoVerticallyMirrored) ? new Rect(1, 0, -1, 1) : new Rect(0, 0, 1, 1);
        Fitter().AspectRatio = (float)stream.Width / stream.Height;
        isPhotoPreviewInitialize = true;
    }

    public void TakePicture()
    {
        if (cameraStream is not { Width: > 0 } stream)
        {
            return;
        }
        PhotoButton.Interactable = false;
        stream.Pause();
        Tools.PlayPhotoSound(audioSource);
        var frame = GenerateTextureFromCamera();
        StorePicture(frame);
    }

    /// <summary>The stream's current picture as a new uploaded texture of its size.</summary>
    public Texture2D GenerateTextureFromCamera()
    {
        var stream = cameraStream ?? throw new InvalidOperationException("No camera is running.");
        var frame = new Texture2D(stream.Width, stream.Height);
        stream.CopyTo(frame);
        frame.Apply();
        return frame;
    }

    public void GoBackToBookCanvas()
    {
        CleanCamera();
        bookContent.SetupFacePhoto();
        CanvasTransition(ScreenName.Book);
    }

    public void CleanCamera()
    {
        if (cameraStream == null)
        {
            return;
        }
        cameraStream.Stop();
        cameraStream.Dispose();
        cameraStream = null;
    }

    public void ChoosePhoto()
    {
        if (Engine.Services.FilePicker is { } picker)
        {
            photoRequest = picker.ChoosePhoto();
        }
    }

    public void OnFilesDropped(IReadOnlyList<string> paths)
    {
        if (paths.Count > 0 && PhotoButton.Interactable && Group.Interactable)
        {
            ProcessPhoto(paths[0]);
        }
    }

    /// <summary>A photo file instead of the camera's picture, cropped and stored the same way; a file that is no usable
    /// photo leaves its reason on the screen and stores nothing.</summary>
    public void ProcessPhoto(string imagePath)
    {
        var photo = PhotoFile.Read(imagePath, out var refusal);
        if (photo == null)
        {
            Log.Error(refusal!.LogLine);
            errorMessage.Content = Translation.GetTextTranslated(refusal.Key);
            Translation.SetTextFont(errorMessage);
            ShowErrorLine(true);
            return;
        }
        PhotoButton.Interactable = false;
        photo.Apply();
        StorePicture(photo);
    }

    protected override void Update()
    {
        if (!isPhotoPreviewInitialize)
        {
            if (cameraStream != null && cameraStream.Width > 100)
            {
                InitPhotoPreview();
            }
            if (BackKeyWentDown())
            {
                GoBackToBookCanvas();
            }
        }
        if (cameraStream is { DidUpdateThisFrame: true, Width: > 0 } stream)
        {
            preview.Show(stream, previewImage);
        }
        PollPhotoRequest();
    }

    private void StorePicture(Texture2D frame)
    {
        var slot = facePhoto ?? throw new InvalidOperationException("No face photo slot was handed to the face photo screen.");
        var picture = cropSquareTexture(frame);
        Engine.Graphics.Release(frame);
        Tools.SaveTextureToPath(picture, slot.filePath);
        if (Tools.IsDebugActivate())
        {
            var name = DateTime.Now.ToString("dd-MM-yy_hh:mm:ss", CultureInfo.InvariantCulture);
            Tools.SaveDebugImage(picture, Engine.Folders.PersistentDataPath + "/" + name + "_face_photo.png");
        }
        Engine.Graphics.Release(picture);
        GoBackToBookCanvas();
    }

    private void PollPhotoRequest()
    {
        if (photoRequest is not { IsDone: true } request)
        {
            return;
        }
        photoRequest = null;
        if (request.Path is { } path)
        {
            ProcessPhoto(path);
        }
        else if (request.Error is { } error)
        {
            Log.Error("No photo could be chosen: " + error);
            errorMessage.Content = Translation.GetTextTranslated("photo_choice_failed") + "\n" + error;
            Translation.SetTextFont(errorMessage);
            ShowErrorLine(true);
        }
    }

    private AspectRatioFitter Fitter() => photoPreview.GetComponent<AspectRatioFitter>() ?? photoPreview.AddComponent<AspectRatioFitter>();

    private void ShowErrorLine(bool shown)
    {
        errorMessage.SceneObject.SetActive(shown);
        errorMessage.SceneObject.Parent?.SetActive(shown);
    }

    private static bool HasFrontAndBackCamera()
    {
        var devices = Engine.Cameras.Devices;
        return devices.Any(device => device.IsFrontFacing) && devices.Any(device => !device.IsFrontFacing);
    }

    /// <summary>The centred square of <paramref name="tex"/>, as the camera delivered it (unmirrored), scaled to
    /// <see cref="PictureSize"/> with a bilinear filter.</summary>
    private static Texture2D cropSquareTexture(Texture2D tex)
    {
        var (x0, y0, side) = SquareBlock(tex.Width, tex.Height);
        var square = new Texture2D(side, side, tex.Format);
        var from = tex.Pixels;
        var to = square.Pixels;
        for (var y = 0; y < side; y++)
        {
            from.Slice((y0 + y) * tex.Width + x0, side).CopyTo(to.Slice(y * side, side));
        }
        square.Apply();
        var picture = TextureScaling.Bilinear(square, PictureSize, PictureSize);
        Engine.Graphics.Release(square);
        picture.Apply();
        return picture;
    }
}
