using System.Collections;
using System.Numerics;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>
/// The home screen: one scroll list with the user's books, the scan button, then the catalogue of the stored
/// country with its flag. Pulling the list down past <see cref="PullThreshold"/> asks the server for a newer catalogue.
/// </summary>
public sealed class LibraryCanvas : FadeCanvas
{
    public const float PullThreshold = -250;
    public const float RefreshCoolDown = 0.5f;

    /// <summary>How often, at most, the tiles are looked through for covers to load while the list moves.</summary>
    public const float CoverCheckInterval = 0.2f;

    public ServerInterface serverInterface = null!;
    public SceneObject reloadingImage = null!;
    public InternetConnectionCanvas? internetConnectionCanvas;
    public SceneObject loadingAnimation = null!;
    public SceneObject yourLibraryPanel = null!;
    public SceneObject availableBooksPanel = null!;
    public SceneObject startTextHelperHolder = null!;
    public SceneObject libraryTitle = null!;
    public ScrollRect scrollRect = null!;
    public Library library = null!;
    public RectTransform verticalLayoutRectTransform = null!;
    public SceneObject countrySelectionPanel = null!;
    public SceneObject countrySelectionCloseOverlay = null!;
    public SceneObject countrySelectionCard = null!;
    public Image selectedCountry = null!;
    public bool isDownloading;

    /// <summary>When the tiles may ask again for covers that failed; each rebuild of the list asks again once.</summary>
    public readonly RetrySchedule coverRetries = new();

    /// <summary>The clip of the pull indicator, as tall as the gap between the top of the list and its content.</summary>
    public SceneObject pullGap = null!;

    /// <summary>Said in place of the catalogue when the country has no book to download.</summary>
    public SceneObject emptyCatalogueNotice = null!;

    /// <summary>The tiles of the user's books and of the catalogue, in the order they are laid out.</summary>
    private readonly List<BookVersionLibrary> yourTiles = [];
    private readonly List<BookVersionLibrary> catalogueTiles = [];
    private bool coverCheckDue;
    private float nextCoverCheck;

    public static LibraryCanvas Create(SceneObject parent, Library library, ServerInterface serverInterface) =>
        LibraryLayout.Build(parent, library, serverInterface);

    public override void PreFadeIn()
    {
        if (library.selectedBook != null)
        {
            library.selectedBook.ReleaseBundle();
            library.selectedBookVersion = null;
        }
        library.selectedBook = null;
        if (!InternetConnectionCanvas.HasInternetConnection())
        {
            internetConnectionCanvas?.ShowPanel();
            return;
        }
        HideCountrySelection();
        RebuildAllVerticalLayout();
    }

    protected override void PreFadeOut()
    {
        StopTask(nameof(DownloadAvailableBookList));
        DisplayLoading(false);
    }

    /// <summary>Rebuilds the whole list: the user's books, the scan button, the country flags and the catalogue.</summary>
    public void RefreshBooks()
    {
        coverRetries.TryAllAgain();
        CleanCatalog();
        CleanYourLibrary();
        var myBooks = library.GetMyLibrary();
        foreach (var version in myBooks)
        {
            yourTiles.Add(CreateTile(version, yourLibraryPanel));
        }
        var scanButton = Engine.Resources.Instantiate("QrCodeButton", yourLibraryPanel);
        scanButton.SetAsLastSibling();
        scanButton.GetComponent<Button>()?.OnClick.AddListener(GoToScanCanvas);
        startTextHelperHolder.SetActive(myBooks.Count == 0);
        libraryTitle.SetActive(myBooks.Count > 0);
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(yourLibraryPanel));
        InstanciateCatalog();
        RebuildAllVerticalLayout();
    }

    public void ScrollBackToTop() => scrollRect.NormalizedPosition = new Vector2(0, 1);

    public void LoadBundleForBook(BookVersion bookVersion)
    {
        SetInteractable(Group, false);
        library.SetCurrentBookVersion(bookVersion);
        bookVersion.book.LoadBundle(this, () =>
        {
            library.selectedBookVersion = bookVersion;
            CanvasTransition(ScreenName.Book);
        }, errorMessage =>
        {
            PopUpTools.CreatePopUpGeneric(Translation.GetTextTranslated("book_bundle_download_error"), errorMessage, null, null, "");
            Log.Error(errorMessage);
            SetInteractable(Group, true);
        });
    }

    public void GoToBookCanvas(BookVersion bookVersion)
    {
        library.SetCurrentBookVersion(bookVersion);
        CanvasTransition(ScreenName.Book);
    }

    public void GoToInfo() => CanvasTransition(ScreenName.Info);

    public void GoToScanCanvas() => CanvasTransition(ScreenName.Scan);

    public void ShowCountrySelection()
    {
        countrySelectionPanel.SetActive(true);
        countrySelectionCloseOverlay.SetActive(true);
        countrySelectionCard.SetActive(true);
    }

    public void HideCountrySelection()
    {
        countrySelectionPanel.SetActive(false);
        countrySelectionCloseOverlay.SetActive(false);
        countrySelectionCard.SetActive(false);
    }

    /// <summary>Shows the catalogue of <paramref name="countryCode"/>; the user's own books stay as they are.</summary>
    public void SelectCountry(string countryCode)
    {
        if (countryCode == Country.GetCountry())
        {
            return;
        }
        Country.SetCountry(countryCode);
        HideCountrySelection();
        CleanCatalog();
        InstanciateCatalog();
        RebuildAllVerticalLayout();
    }

    public void DisplayLoading(bool isDisplay)
    {
        loadingAnimation.SetActive(isDisplay);
        reloadingImage.SetActive(!isDisplay);
    }

    public IEnumerator DownloadAvailableBookList()
    {
        isDownloading = true;
        if (InternetConnectionCanvas.HasInternetConnection())
        {
            DisplayLoading(true);
            serverInterface.UpdateFromServer(hasNews =>
            {
                if (hasNews)
                {
                    RefreshBooks();
                }
            }, GenereteDownloadError, EndLoading);
        }
        else
        {
            internetConnectionCanvas?.ShowPanel();
            EndLoading();
        }
        yield break;
    }

    protected override void OnEnable()
    {
        StopTask(nameof(LookAfterTilesNearScreen));
        StartTask(LookAfterTilesNearScreen(), nameof(LookAfterTilesNearScreen));
    }

    protected override void Update()
    {
        if (countrySelectionPanel.ActiveSelf && BackKeyWentDown())
        {
            HideCountrySelection();
        }
        if (!isDownloading && verticalLayoutRectTransform.AnchoredPosition.Y < PullThreshold)
        {
            StartLoading();
        }
        var gap = RectTransform.Of(pullGap);
        var pulled = MathF.Max(0, -verticalLayoutRectTransform.AnchoredPosition.Y);
        if (gap.SizeDelta.Y != pulled)
        {
            gap.SizeDelta = gap.SizeDelta with { Y = pulled };
        }
    }

    private void StartLoading()
    {
        scrollRect.Enabled = false;
        LayoutRebuilder.ForceRebuildLayoutImmediate(verticalLayoutRectTransform);
        DisplayLoading(true);
        StartTask(DownloadAvailableBookList(), nameof(DownloadAvailableBookList));
    }

    private void EndLoading()
    {
        scrollRect.Enabled = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(verticalLayoutRectTransform);
        DisplayLoading(false);
        StartTask(WaitAndSetIsDownloadingBack());
    }

    private IEnumerator WaitAndSetIsDownloadingBack()
    {
        yield return Wait.Seconds(RefreshCoolDown);
        isDownloading = false;
    }

    private void GenereteDownloadError(string errorMessage)
    {
        PopUpTools.CreatePopUpGeneric(Translation.GetTextTranslated("server_error_title"),
            Translation.GetTextTranslated("server_error") + " " + TransferFailure.Describe(errorMessage), null, null, "");
        Log.Info("Cannot download books list: " + errorMessage);
        DisplayLoading(false);
    }

    private void InstanciateCatalog()
    {
        countrySelectionPanel.DestroyChildren();
        var country = Country.GetCountry();
        selectedCountry.Sprite = Country.GetFlag(country);
        foreach (var code in Country.GetAvailableOtherCountryCode())
        {
            var flag = Engine.Resources.Instantiate("CountrySelection", countrySelectionPanel);
            if (flag.GetComponent<Image>() is { } image)
            {
                image.Sprite = Country.GetFlag(code);
            }
            if (flag.FindChild("Label")?.GetComponent<LocalizeText>() is { } label)
            {
                label.updateTranslationKey("country_" + code);
            }
            flag.GetComponent<Button>()?.OnClick.AddListener(() => SelectCountry(code));
        }
        var catalogue = library.GetAvailableBooksForCountry(country);
        foreach (var version in catalogue)
        {
            catalogueTiles.Add(CreateTile(version, availableBooksPanel));
        }
        emptyCatalogueNotice.SetActive(catalogue.Count == 0);
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(availableBooksPanel));
        RebuildAllVerticalLayout();
    }

    private void CleanCatalog()
    {
        StopTask(nameof(DownloadAvailableBookList));
        availableBooksPanel.DestroyChildren();
        catalogueTiles.Clear();
    }

    private void CleanYourLibrary()
    {
        yourLibraryPanel.DestroyChildren();
        yourTiles.Clear();
    }

    private BookVersionLibrary CreateTile(BookVersion version, SceneObject parent)
    {
        var tile = Engine.Resources.Instantiate("BookVersionLibrary", parent).GetComponent<BookVersionLibrary>()
            ?? throw new InvalidOperationException("The template \"BookVersionLibrary\" has no BookVersionLibrary on its root.");
        tile.SceneObject.Name = "Book " + version.book.path;
        tile.SetUp(version, this);
        coverCheckDue = true;
        nextCoverCheck = 0;
        return tile;
    }

    /// <summary>
    /// At the end of each frame, once the list is laid out, and so before it is drawn: when the list moved or changed,
    /// the tiles within a screen's height of the screen get their content; then the tiles on screen may load their
    /// covers. Those are looked for only when something may have brought one on screen (the list moved, tiles came), a
    /// failed cover may be tried again, or a tile on screen could not ask for its cover; while the list scrolls, at most
    /// every <see cref="CoverCheckInterval"/>.
    /// </summary>
    private IEnumerator LookAfterTilesNearScreen()
    {
        var filledIn = (-1L, Vector2.Zero);
        var checkedForCovers = filledIn;
        while (true)
        {
            yield return Wait.EndOfFrame;
            var list = verticalLayoutRectTransform.SceneObject;
            var screen = Canvas.Of(list)?.ScreenSize ?? Vector2.Zero;
            var view = (list.GeometryVersion, screen);
            if (view != filledIn)
            {
                filledIn = view;
                foreach (var tile in NearScreen(yourTiles, screen).Concat(NearScreen(catalogueTiles, screen)))
                {
                    tile.MakeContent();
                }
            }
            var now = SceneObject.Scene.Clock.Time;
            // Against the view last checked, not the last frame's: a move within the interval is looked at after it.
            if (now >= nextCoverCheck && (coverCheckDue || view != checkedForCovers || now >= coverRetries.NextTry))
            {
                nextCoverCheck = now + CoverCheckInterval;
                checkedForCovers = view;
                coverCheckDue = false;
                foreach (var tile in NearScreen(yourTiles, screen).Concat(NearScreen(catalogueTiles, screen)))
                {
                    coverCheckDue |= tile.LoadCoverWhenShown();
                }
            }
        }
    }

    /// <summary>The <paramref name="tiles"/> within a screen's height of the screen. A panel lays its tiles out row after
    /// row from the top, so those are one run of them, found by halving.</summary>
    private static IEnumerable<BookVersionLibrary> NearScreen(List<BookVersionLibrary> tiles, Vector2 screen)
    {
        var (low, high) = (0, tiles.Count);
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (tiles[middle].rectTransform.WorldRect.YMin < 2 * screen.Y)
            {
                high = middle;
            }
            else
            {
                low = middle + 1;
            }
        }
        for (var i = low; i < tiles.Count && tiles[i].rectTransform.WorldRect.YMax > -screen.Y; i++)
        {
            yield return tiles[i];
        }
    }

    private void RebuildAllVerticalLayout()
    {
        StopTask(nameof(DoRebuildLayout));
        StartTask(DoRebuildLayout(), nameof(DoRebuildLayout));
    }

    /// <summary>Lays the whole screen out again on the next frame; one rebuild from the top reaches every rectangle under it.</summary>
    private IEnumerator DoRebuildLayout()
    {
        yield return null;
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(SceneObject));
        yield return null;
    }
}
