using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>
/// A book tile of the library. What it shows is made once it first comes near the screen (<see cref="MakeContent"/>),
/// so that a catalogue of thousands of books builds and lays out thousands of cards only. Its cover loads once the
/// tile shows on screen (the library looks, <see cref="LoadCoverWhenShown"/>); until then the tile cannot be touched.
/// </summary>
public sealed class BookVersionLibrary : Component
{
    public LibraryCanvas libraryCanvas = null!;
    public SceneObject? betaBanner;
    public RawImage coverImage = null!;
    public SceneObject? cannotDownload;
    public SceneObject? downloadingCoverImageIndicator;
    public Text? title;
    public BookVersion bookVersion = null!;
    public RectTransform rectTransform = null!;
    public bool isDownloadingCover;

    private FrameClock clock = null!;

    private float Now => clock.Time;

    private Button Button => GetComponent<Button>() ?? throw new InvalidOperationException("A book tile is a button.");

    /// <summary>Whether the cover, title and banners are made yet.</summary>
    public bool HasContent { get; private set; }

    public void SetUp(BookVersion pBookVersion, LibraryCanvas pLibraryCanvas)
    {
        bookVersion = pBookVersion;
        libraryCanvas = pLibraryCanvas;
    }

    /// <summary>Makes the cover, title and banners of the version given to <see cref="SetUp"/>, once.</summary>
    public void MakeContent()
    {
        if (HasContent)
        {
            return;
        }
        LibraryLayout.BuildTileContent(this);
        HasContent = true;
        betaBanner?.SetActive(bookVersion.isBeta);
        if (title != null)
        {
            title.Content = bookVersion.title;
            Translation.SetTextFont(title);
        }
    }

    public void SetupCover()
    {
        if (File.Exists(bookVersion.GetCoverLocalPath()))
        {
            ShowCover(bookVersion.GetCoverTexture());
            return;
        }
        downloadingCoverImageIndicator?.SetActive(true);
        var retries = libraryCanvas.coverRetries;
        var address = bookVersion.coverUrl;
        if (!InternetConnectionCanvas.HasInternetConnection())
        {
            isDownloadingCover = false;
            return;
        }
        isDownloadingCover = true;
        StartTask(bookVersion.DownloadCover(cover =>
        {
            retries.Succeeded(address);
            ShowCover(cover);
            cannotDownload?.SetActive(false);
        }, error =>
        {
            if (retries.Failed(address, Now))
            {
                Log.Error(error);
            }
            cannotDownload?.SetActive(true);
        }, () =>
        {
            downloadingCoverImageIndicator?.SetActive(false);
            isDownloadingCover = false;
        }));
    }

    /// <summary>Starts loading the cover when the tile shows on screen without one, is loading none, and may try its address now.</summary>
    /// <returns>Whether the tile shows on screen and still waits for a cover it could not ask for (no connection).</returns>
    internal bool LoadCoverWhenShown()
    {
        if (!HasContent || !IsActiveAndEnabled || isDownloadingCover || coverImage.Texture != null || !libraryCanvas.coverRetries.MayTry(bookVersion.coverUrl, Now)
            || !rectTransform.IsPartialyVisibleInScreen())
        {
            return false;
        }
        SetupCover();
        return !isDownloadingCover && coverImage.Texture == null;
    }

    public void OnClick()
    {
        if (bookVersion.book.hasBundleDownloaded)
        {
            libraryCanvas.LoadBundleForBook(bookVersion);
        }
        else
        {
            libraryCanvas.GoToBookCanvas(bookVersion);
        }
    }

    /// <remarks>The tile's button must be added before this component.</remarks>
    protected override void Awake()
    {
        Button.Interactable = false;
        rectTransform = RectTransform.Of(SceneObject);
        clock = SceneObject.Scene.Clock;
    }

    private void ShowCover(Platform.Textures.Texture2D cover)
    {
        coverImage.Texture = cover;
        coverImage.Color = Color.White;
        Button.Interactable = true;
    }
}
