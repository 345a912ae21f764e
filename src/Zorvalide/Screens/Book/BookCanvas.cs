using System.Numerics;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>
/// The book screen: one edition's cover, description, edition flags and publishers, and either the download
/// (with its progress ring) or, once the package is on the device, the user name section and the content list.
/// </summary>
public sealed class BookCanvas : FadeCanvas
{
    /// <summary>Canvas units between the top of the view and the user name section once scrolled to it.</summary>
    public const float UserNameSectionMargin = 30;

    public RawImage coverImage = null!;
    public SceneObject betaBanner = null!;
    public SceneObject downloadButton = null!;
    public SceneObject updateButton = null!;
    public SceneObject cannotDownload = null!;
    public SceneObject coverLoadingAnimation = null!;
    public SceneObject scrollViewDescription = null!;
    public SceneObject scrollContent = null!;
    public ScrollRect scrollRect = null!;
    public Text title = null!;
    public Text description = null!;
    public SceneObject publishersTransform = null!;
    public RadialProgress progressBar = null!;

    /// <summary>Shown beside the progress ring while a download runs.</summary>
    public SceneObject cancelDownloadButton = null!;
    public Library library = null!;
    public LibraryCanvas libraryCanvas = null!;
    public InternetConnectionCanvas? internetConnectionCanvas;
    public SceneObject storiesPanel = null!;
    public UserNameSection userNameSection = null!;
    public BookContent bookContent = null!;
    public BookVersionSelection bookVersionSelection = null!;
    public BookInfos bookInfos = null!;
    public BookVersion? bookVersion;

    private TaskHandle? download;

    public static BookCanvas Create(SceneObject parent, Library library, LibraryCanvas libraryCanvas) =>
        BookLayout.Build(parent, library, libraryCanvas);

    private Book Book => (bookVersion ?? throw new InvalidOperationException("The book screen shows no book.")).book;

    public override void PreFadeIn()
    {
        progressBar.Reset();
        if (bookVersion != null)
        {
            return;
        }
        if (library.selectedBookVersion == null)
        {
            Log.Error("The book screen was shown with no book selected.");
            return;
        }
        try
        {
            SetUp();
            ShowBookContent();
        }
        catch
        {
            // Not shown: the next showing sets the screen up again.
            bookVersion = null;
            throw;
        }
    }

    /// <summary>Fills the screen for <see cref="Library.selectedBookVersion"/>.</summary>
    public void SetUp()
    {
        bookVersion = library.selectedBookVersion ?? throw new InvalidOperationException("No book version is selected.");
        title.Content = bookVersion.title;
        UpdateCoverButton();
        scrollViewDescription.SetActive(bookVersion.description != "");
        description.Content = ProcessDescriptionText(bookVersion.description);
        Translation.SetTextFont(title);
        Translation.SetTextFont(description);
        SetupCover();
        SetupBookInfos();
        bookVersionSelection.SetUp();
    }

    public void UpdateCoverButton()
    {
        downloadButton.SetActive(false);
        updateButton.SetActive(false);
        if (bookVersion == null)
        {
            return;
        }
        if (!Book.hasBundleDownloaded)
        {
            downloadButton.SetActive(true);
        }
        else
        {
            updateButton.SetActive(Book.NeedUpdate());
        }
    }

    public void SetupCover()
    {
        var version = bookVersion!;
        if (File.Exists(version.GetCoverLocalPath()))
        {
            ShowCover(version.GetCoverTexture());
            return;
        }
        coverImage.Texture = null;
        if (InternetConnectionCanvas.HasInternetConnection())
        {
            cannotDownload.SetActive(false);
            coverLoadingAnimation.SetActive(true);
            StartTask(version.DownloadCover(ShowCover, error =>
            {
                Log.Error(error);
                cannotDownload.SetActive(true);
                UpdateCoverButton();
            }, () => coverLoadingAnimation.SetActive(false)));
        }
        else
        {
            internetConnectionCanvas?.ShowPanel();
            cannotDownload.SetActive(true);
        }
    }

    public void SetupBetaBanner() => betaBanner.SetActive(bookVersion?.isBeta == true);

    /// <summary>The links and publisher logos; a malformed entry is logged and left out, the rest of the book shows.</summary>
    public void SetupBookInfos()
    {
        publishersTransform.DestroyChildren();
        var version = bookVersion!;
        bookInfos.SetUp(ReadEntries(version, "links", version.GetLinks));
        foreach (var publisher in ReadEntries(version, "publishers", version.GetPublishers))
        {
            var button = Engine.Resources.Instantiate("PublisherLinkButton", publishersTransform).GetComponent<PublisherLink>()
                ?? throw new InvalidOperationException("The template \"PublisherLinkButton\" has no PublisherLink on its root.");
            try
            {
                button.SetUp(publisher, true);
            }
            catch (JsonDataException error)
            {
                Log.Error("A publisher of the book " + version.book.path + " is left out: " + error.Message);
                button.SceneObject.Destroy();
            }
        }
    }

    private static List<JsonValue> ReadEntries(BookVersion version, string field, Func<List<JsonValue>> read)
    {
        try
        {
            return read();
        }
        catch (JsonDataException error)
        {
            Log.Error("The \"" + field + "\" of the book " + version.book.path + " are left out: " + error.Message);
            return [];
        }
    }

    /// <summary>The description with each escaped line break (backslash-r-backslash-n, or backslash-n alone) as a line feed.</summary>
    public static string ProcessDescriptionText(string descriptionText) =>
        descriptionText.Replace("\\r\\n", "\n", StringComparison.Ordinal).Replace("\\n", "\n", StringComparison.Ordinal);

    public void ClickDownload()
    {
        if (!InternetConnectionCanvas.HasInternetConnection())
        {
            internetConnectionCanvas?.ShowPanel();
            return;
        }
        var book = Book;
        if (book.hasBundleDownloaded)
        {
            // The loaded package stays until the new one takes its place, so a failed update leaves the book as it was.
            HideBookContent();
            CleanStories();
        }
        downloadButton.SetActive(false);
        updateButton.SetActive(false);
        progressBar.Reset();
        cancelDownloadButton.SetActive(true);
        book.bundlesBaseUrl = library.bundlesBaseUrl;
        download = book.DownloadBundle(this, () =>
        {
            SetRadialProgressBarTo(1);
            library.RecordBundleVersionDownloaded(book.path, book.bundlePathLocal ?? "", book.bundleVersionLocal);
            libraryCanvas.RefreshBooks();
            libraryCanvas.ScrollBackToTop();
        }, errorMessage =>
        {
            PopUpTools.CreatePopUpGeneric(Translation.GetTextTranslated("book_bundle_download_error"), errorMessage, null, null, "");
            Log.Warning(errorMessage);
            progressBar.Reset();
            ShowHeldContent(book);
        }, SetRadialProgressBarTo, () =>
        {
            download = null;
            cancelDownloadButton.SetActive(false);
            UpdateCoverButton();
        });
    }

    /// <summary>Stops the running download: nothing of it is kept, and the book is as it was before (not downloaded,
    /// or its earlier package for an update), ready to be downloaded again.</summary>
    public void CancelDownload()
    {
        if (download == null)
        {
            return;
        }
        StopTask(download);
        download = null;
        Log.Info("The download of the book " + Book.path + " was cancelled.");
        cancelDownloadButton.SetActive(false);
        progressBar.Reset();
        UpdateCoverButton();
        ShowHeldContent(Book);
    }

    public void SetRadialProgressBarTo(float progress) => progressBar.SetTargetFill(progress);

    /// <summary>The progress ring is full after a download: the book's content shows.</summary>
    public void DownloadAnimationComplete()
    {
        progressBar.Reset();
        if (bookVersion != null)
        {
            ShowBookContent();
        }
    }

    public void HideBookContent()
    {
        userNameSection.SceneObject.SetActive(false);
        bookContent.SceneObject.SetActive(false);
    }

    public void RebuildBookContent()
    {
        CleanStories();
        ShowBookContent();
    }

    /// <summary>Brings the user name section near the top of the view.</summary>
    public void ScrollToTheUserNameSection()
    {
        var content = RectTransform.Of(scrollContent);
        var section = RectTransform.Of(userNameSection.SceneObject);
        var scale = content.WorldScale.Y;
        var depth = scale > 0 ? (content.WorldRect.YMax - section.WorldRect.YMax) / scale : 0;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, depth - UserNameSectionMargin);
    }

    public void ScrollToTop()
    {
        var content = RectTransform.Of(scrollContent);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        scrollRect.Velocity = Vector2.Zero;
    }

    public void GoBackToLibraryCanvas()
    {
        bookVersion = null;
        StopAllTasks();
        download = null;
        cancelDownloadButton.SetActive(false);
        progressBar.Reset();
        CleanStories();
        CanvasTransition(ScreenName.Library);
    }

    public void GoPhotoCanvas() => CanvasTransition(ScreenName.Photo);

    /// <summary>Lays out everything under the book screen now.</summary>
    public void RebuildAllVerticalLayout() => LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(SceneObject));

    protected override void Update()
    {
        if (BackKeyWentDown())
        {
            GoBackToLibraryCanvas();
        }
    }

    private void ShowBookContent()
    {
        bookContent.CleanUp();
        var downloaded = Book.hasBundleDownloaded;
        userNameSection.SceneObject.SetActive(downloaded);
        bookContent.SceneObject.SetActive(downloaded);
        if (downloaded)
        {
            userNameSection.SetUp();
            bookContent.SetUp();
        }
        RebuildAllVerticalLayout();
    }

    private void CleanStories() => storiesPanel.DestroyChildren();

    /// <summary>After a failed or cancelled update the package loaded before is still there: its content shows again.</summary>
    private void ShowHeldContent(Book book)
    {
        if (book.bundle != null && bookVersion?.book == book)
        {
            ShowBookContent();
        }
    }

    private void ShowCover(Platform.Textures.Texture2D cover)
    {
        coverImage.Texture = cover;
        coverImage.Color = Color.White;
        SetupBetaBanner();
    }
}
