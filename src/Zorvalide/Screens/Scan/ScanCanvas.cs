using System.Collections;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Barcode;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>
/// The code scanning screen, reached from the library: the back camera's picture, a frame decoded every 0.2 s,
/// and the edition whose QR link or ISBN barcode was found opened on the book screen (its package loaded first
/// when the device has it). Scanning stops at every code found and goes on only once the failure pop-up is closed.
/// </summary>
public sealed class ScanCanvas : FadeCanvas
{
    /// <summary>The largest width and height the stream is opened at.</summary>
    public const int MaxStreamSide = 900;

    /// <summary>Seconds between two decoded frames.</summary>
    public const float ScanInterval = 0.2f;

    public RawImage scanPreview = null!;
    public Library library = null!;
    public SceneObject simulatePanel = null!;
    public CameraStream? cameraStream;
    public bool isCameraStreamInitialize;
    public readonly BarcodeDecoder reader = new();

    private readonly CameraPreview preview = new();

    // The decode under way, which may outlive the loop that started it: a new loop waits for it, as the reader decodes one frame at a time.
    private Task<BarcodeResult?>? decoding;

    private Color32[] frameCopy = [];

    /// <summary>The start of the link printed in a book's QR code; the edition's id follows it.</summary>
    public static string QrLinkPrefix => AppSettings.PublisherSiteUrl + "/q/?i=";

    public static ScanCanvas Create(SceneObject parent, Library library) => ScanLayout.Build(parent, library);

    /// <summary>The edition id a QR code's text names: what follows its last "?i=", else the text from its third character.</summary>
    public static string QrCodeId(string text)
    {
        var marker = text.LastIndexOf("?i=", StringComparison.Ordinal);
        return marker >= 0 ? text[(marker + 3)..] : text[2..];
    }

    public override void PreFadeIn()
    {
        AuthorizationChecker.checkPhotoAccess(SceneObject, nameof(InitCamMessage), InitCam, nameof(DeniedMessage), Denied);
        simulatePanel.SetActive(Tools.IsDebugActivate());
    }

    protected override void PreFadeOut() => CleanCamera();

    public void InitCamMessage(string message) => InitCam();

    public void DeniedMessage(string message) => Denied();

    public void Denied() => PopUpTools.CreatePopUpAuthorization("camera_auth_needed_qrcode", GoBackToLibrary, OpenSettingsAndCancelPhoto);

    public void OpenSettingsAndCancelPhoto()
    {
        Authorization.openSettings();
        GoBackToLibrary();
    }

    public void GoBackToLibrary() => CanvasTransition(ScreenName.Library);

    public void InitCam()
    {
        try
        {
            scanPreview.SceneObject.SetActive(true);
            scanPreview.Color = Color.White;
            if (cameraStream == null)
            {
                var device = findBestCameraDevice();
                var resolution = findBestResolution(device);
                Log.Info("Selected Camera device: " + device.Name + " with resolution " + CameraChoice.Describe(resolution));
                cameraStream = Engine.Cameras.Open(device.Name, resolution.Width, resolution.Height, resolution.RefreshRate);
            }
            cameraStream.Play();
            scanPreview.Texture = preview.Texture;
            isCameraStreamInitialize = false;
        }
        catch (Exception error)
        {
            Log.Error("Cannot initialize camera: " + error.Message);
        }
    }

    public void InitScanPreview()
    {
        var stream = cameraStream!;
        RectTransform.Of(scanPreview.SceneObject).LocalRotation = 0;
        scanPreview.UvRect = new Rect(0, 0, 1, 1);
        var fitter = scanPreview.GetComponent<AspectRatioFitter>() ?? scanPreview.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = (float)stream.Width / stream.Height;
        isCameraStreamInitialize = true;
    }

    public void CleanCamera()
    {
        StopTask(nameof(ScanQrCode));
        if (cameraStream == null)
        {
            return;
        }
        cameraStream.Stop();
        cameraStream.Dispose();
        cameraStream = null;
        isCameraStreamInitialize = false;
    }

    /// <summary>The scan loop: one frame decoded in the background per round, a round every <see cref="ScanInterval"/>,
    /// until a code is found.</summary>
    public IEnumerator ScanQrCode()
    {
        while (true)
        {
            while (decoding is { IsCompleted: false })
            {
                yield return null;
            }
            if (cameraStream is { IsPlaying: true, Width: > 0 } stream)
            {
                StartDecoding(stream);
                while (!decoding!.IsCompleted)
                {
                    yield return null;
                }
                if (HandleDecoded(decoding))
                {
                    yield break;
                }
            }
            yield return Wait.Seconds(ScanInterval);
        }
    }

    public void ProcessScanResult(string format, string message)
    {
        Log.Info("Scan: " + format + ": " + message);
        string key;
        switch (format)
        {
            case "EAN_13":
                if (library.FindBookVersionWithISBN(message) is { } byIsbn)
                {
                    SuccesScan(byIsbn);
                    return;
                }
                key = "no_book_for_isbn";
                break;
            case "QR_CODE":
                if (library.FindBookVersionWithID(QrCodeId(message)) is { } byId)
                {
                    SuccesScan(byId);
                    return;
                }
                key = "no_book_for_this_qrcode";
                break;
            default:
                key = "invalid_scan";
                break;
        }
        PopUpTools.CreatePopUpWithKey("scan_fail", key, CloseInfoPopUp, null, "");
    }

    public void SuccesScan(BookVersion bookVersion)
    {
        cameraStream?.Stop();
        library.SetCurrentBookVersion(bookVersion);
        var book = bookVersion.book;
        if (!book.hasBundleDownloaded)
        {
            CanvasTransition(ScreenName.Book);
            return;
        }
        book.LoadBundle(this, () => CanvasTransition(ScreenName.Book), errorMessage =>
        {
            PopUpTools.CreatePopUpGeneric(Translation.GetTextTranslated("book_bundle_download_error"), errorMessage, null, null, "");
            Log.Error(errorMessage);
        });
    }

    public void CloseInfoPopUp() => StartScan();

    public void SimulateIsbmScan(InputField field) => ProcessScanResult("EAN_13", field.Content);

    public void SimulateQrCodeScan(InputField field) => ProcessScanResult("QR_CODE", QrLinkPrefix + field.Content);

    protected override void Update()
    {
        // Scanning starts once the screen has come in: a code in view at once must not start a transition that crosses that one.
        if (!isCameraStreamInitialize && cameraStream != null && cameraStream.Width > 100 && Group.Interactable)
        {
            InitScanPreview();
            StartScan();
        }
        if (cameraStream is { DidUpdateThisFrame: true, Width: > 0 } stream)
        {
            preview.Show(stream, scanPreview);
        }
    }

    /// <summary>Starts the scan loop, ending any that runs: there is never more than one.</summary>
    private void StartScan()
    {
        StopTask(nameof(ScanQrCode));
        StartTask(ScanQrCode(), nameof(ScanQrCode));
    }

    private void StartDecoding(CameraStream stream)
    {
        var width = stream.Width;
        var height = stream.Height;
        // One decode runs at a time, so the frame's copy reuses the buffer of the one before: a camera frame a
        // few times a second would otherwise be a large new array each time for the collector.
        if (frameCopy.Length != width * height)
        {
            frameCopy = new Color32[width * height];
        }
        stream.GetPixels32(frameCopy);
        var pixels = frameCopy;
        decoding = EngineServices.RunInBackground(() => reader.Decode(pixels, width, height));
    }

    /// <summary>Handles a finished decode on the frame thread; true when a code was found, which ends the loop.</summary>
    private bool HandleDecoded(Task<BarcodeResult?> decode)
    {
        try
        {
            if (decode.GetAwaiter().GetResult() is not { } result)
            {
                return false;
            }
            ProcessScanResult(result.Format, result.Text);
            return true;
        }
        catch (Exception error)
        {
            Log.Info("Code Reader crash : " + error.Message);
            return false;
        }
    }

    private static CameraDevice findBestCameraDevice() => CameraChoice.BestBackCamera(Engine.Cameras.Devices);

    private static Resolution findBestResolution(CameraDevice device)
    {
        foreach (var resolution in device.AvailableResolutions)
        {
            Log.Info("Resolution: " + resolution.Width + " " + resolution.Height);
        }
        return CameraChoice.LargestWithin(device, MaxStreamSide);
    }
}
