/*
 * Builds the content list of a downloaded book in one pass: story rows first, then the package's
 * infos.json, the face photo slots and the material table. BookCanvas calls SetUp, which empties
 * the state of the last build and starts the pass as a task. The group stays at alpha 0 until the
 * pass reaches its end, so a half-built list is not seen; a failure is logged and hides the
 * content through the book screen.
 */
using System.Collections;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>
/// The content list of the book screen: a row per story with its pages, the face photo slots, and the
/// book's material table (slot, page and fixed materials by name) that the page animations dress their meshes from.
/// </summary>
public sealed class BookContent : Component
{
    public SceneObject storiesPanel = null!;
    public Library library = null!;
    public SceneObject facePhotoSection = null!;
    public SceneObject? menu;
    public BookCanvas bookCanvas = null!;

    public BookVersion? bookVersion;
    /// <summary>
    /// Names are compared ordinally, so two that differ in case are two entries.
    /// </summary>
    public OrderedDictionary<string, Material> materials = new(StringComparer.Ordinal);
    public List<StoryRow> stories = [];
    public ContentPackage? bundle;
    public JsonValue? jsonInfo;

    private CanvasGroup Group => SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    /// <summary>Starts building the list of <see cref="Library.selectedBookVersion"/>; it shows once built.</summary>
    public void SetUp()
    {
        // The story rows of an earlier build are not removed here, only forgotten: the caller
        // clears the panel first, as BookCanvas.RebuildBookContent does.
        Group.Alpha = 0;
        bookVersion = library.selectedBookVersion;
        materials = new OrderedDictionary<string, Material>(StringComparer.Ordinal);
        stories = [];
        jsonInfo = null;
        CleanFacePhotoSection();
        StopTask(nameof(DoSetupBookContent));
        StartTask(DoSetupBookContent(), nameof(DoSetupBookContent));
    }

    public void CleanUp() => CleanFacePhotoSection();

    /// <summary>Builds the face photo slots again and puts their materials in the table.</summary>
    public void SetupFacePhoto()
    {
        // Without infos.json in the package jsonInfo stays null, and the book simply has no slots.
        if (jsonInfo?["face_photo"] == null || bookVersion == null)
        {
            return;
        }
        CleanFacePhotoSection();
        foreach (var entry in jsonInfo.RequireList("face_photo"))
        {
            var slot = Engine.Resources.Instantiate("FacePhoto", facePhotoSection).GetComponent<FacePhotoRow>()
                ?? throw new InvalidOperationException("The template \"FacePhoto\" has no FacePhotoRow on its root.");
            slot.SetUp(entry, bookVersion);
            MaterialTable.SetFacePhoto(materials, slot.facePhoto.nameId, slot.facePhoto.material);
        }
    }

    /// <summary>
    /// The work is finished before the single yield, so it is not spread over frames.
    /// </summary>
    private IEnumerator DoSetupBookContent()
    {
        try
        {
            BuildContent();
        }
        catch (Exception error)
        {
            Log.Error("Error during setup Book content: " + error.Message);
            bookCanvas.HideBookContent();
        }
        yield return null;
    }

    private void BuildContent()
    {
        var version = bookVersion ?? throw new InvalidOperationException("No book version is selected.");
        var book = version.book;
        storiesPanel.SetActive(false);
        bundle = book.bundle;
        foreach (var entry in book.GetStories())
        {
            var story = Engine.Resources.Instantiate("Story", storiesPanel).GetComponent<StoryRow>()
                ?? throw new InvalidOperationException("The template \"Story\" has no StoryRow on its root.");
            story.SetUp(entry, version, this);
            stories.Add(story);
        }
        // The file is optional, so its presence is tested before it is loaded.
        var infoPath = Tools.CombinePaths(book.GetAssetsPath(), "infos.json");
        if (bundle != null && bundle.Contains(infoPath))
        {
            jsonInfo = JsonValue.Parse(bundle.LoadAsset<string>(infoPath) ?? "");
        }
        SetupFacePhoto();
        // Takes its materials from the stories list, so the rows must be set up by now.
        SetupColoringsMaterials();
        SetupStaticMaterials(book);
        storiesPanel.SetActive(true);
        // Order matters: the panel is active before the layout counts its rows, and the scroll
        // reads positions that only this layout makes current.
        RebuildAllVerticalLayout();
        Group.Alpha = 1;
        bookCanvas.ScrollToTheUserNameSection();
    }

    /// <summary>
    /// Pages enter in row order; their materials are taken to be set, without a check.
    /// </summary>
    private void SetupColoringsMaterials() =>
        MaterialTable.AddPages(materials, stories.SelectMany(story => story.story.colorings).Select(coloring => KeyValuePair.Create(coloring.nameId, coloring.material!)));

    private void SetupStaticMaterials(Book book) => MaterialTable.AddStaticMaterials(materials, book.GenerateStaticMaterials());

    private void CleanFacePhotoSection() => facePhotoSection.DestroyChildren();

    private void RebuildAllVerticalLayout() => bookCanvas.RebuildAllVerticalLayout();
}
