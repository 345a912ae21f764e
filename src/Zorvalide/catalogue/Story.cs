/*
 * Builds a story row: SetUp picks the version for the edition's country, creates one Coloring per
 * page, gathers their animations and decides which whole-story buttons show. Afterwards each
 * Coloring.Regenerate calls back into UpdateExportRecordButtons, which looks at the photo files
 * again. Playing goes straight to the AnimationPlayer screen, recording gets there through a
 * pop-up's callback, and exporting opens a pop-up on the book screen.
 */
using Zorvalide.App;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;
using Zorvalide.Playback;
using Zorvalide.Screens;

namespace Zorvalide.Catalogue;

/// <summary>One story row of a book's content list: its title, its page rows and thumbnails, and the whole-story buttons.</summary>
public sealed class Story : Component
{
    public Text? title;
    public SceneObject customizableAnimationElements = null!;
    public SceneObject? firstColoringPreview;
    public SceneObject? secondColoringPreview;
    public SceneObject? recordAll;
    public SceneObject? recordAllWithDefaultSoundtrack;
    public SceneObject? exportAll;
    public SceneObject? exportAllWithDefaultSoundtrack;
    public SceneObject? myVoicePlayerTitle;
    public SceneObject? defaultSoundtrackPlayerTitle;
    public SceneObject? storyPlayerWithDefaultSoundtrack;

    public BookVersion bookVersion = null!;
    public BookContent bookContent = null!;
    /// <summary>
    /// Null when the story has no entry for the edition's country; AllowRecord and AllowExport are
    /// then false.
    /// </summary>
    public JsonValue? storyVersion;
    public int storyVersionId;
    public string storyTitle = "";
    public readonly List<Coloring> colorings = [];
    public readonly List<ZVAnimation> zvAnimations = [];
    public SceneObject? animationPlayer;
    public SceneObject? creditCanvas;

    /// <param name="jsonData">The story entry: "versions" by country code and its "pages".</param>
    public void SetUp(JsonValue jsonData, BookVersion pBookVersion, BookContent pBookContent)
    {
        bookVersion = pBookVersion;
        bookContent = pBookContent;
        storyVersion = jsonData.RequireObject("versions")[bookVersion.countryCode];
        if (storyVersion != null)
        {
            // Id and title are optional and fall back to 0 and an empty string.
            storyVersionId = storyVersion["id"] == null ? 0 : storyVersion.RequireInteger("id");
            storyTitle = storyVersion["title"] == null ? "" : storyVersion.RequireText("title");
            // Without a title the label stays as the template left it.
            if (storyTitle != "" && title != null)
            {
                title.SceneObject.SetActive(true);
                // The placeholder is filled after translation, so each language can put the
                // story's title where its sentence needs it.
                title.Content = Translation.GetTextTranslated("my_animation").Replace("{{STORY_TITLE}}", storyTitle, StringComparison.Ordinal);
                Translation.SetTextFont(title);
            }
        }

        foreach (var page in jsonData.RequireList("pages"))
        {
            // A template without the component ends the whole SetUp with an exception, as no row
            // can be built from it.
            var coloring = Engine.Resources.Instantiate("Coloring", customizableAnimationElements).GetComponent<Coloring>()
                ?? throw new InvalidOperationException("The template \"Coloring\" has no Coloring on its root.");
            // Each call creates a new thumbnail, so every page adds one to each existing strip, in
            // page order.
            var first = Preview(firstColoringPreview);
            var second = Preview(secondColoringPreview);
            // Has to run before AddRange below, because it fills associatedZVAnimations;
            // animations added to the page later would not reach the story's list.
            coloring.SetUp(page, bookVersion, first, second, this);
            colorings.Add(coloring);
            zvAnimations.AddRange(coloring.associatedZVAnimations);
        }

        // One animation with optional narration is enough to offer the default soundtrack for the
        // whole story.
        var optionalNarration = zvAnimations.Exists(animation => animation.audioRecordingIsOptional);
        storyPlayerWithDefaultSoundtrack?.SetActive(optionalNarration);
        myVoicePlayerTitle?.SetActive(optionalNarration);
        defaultSoundtrackPlayerTitle?.SetActive(optionalNarration);
        // Needed although each row's Regenerate already called it: those calls came before the row
        // was added to colorings, so a story whose only coloured page is the last would have been
        // judged uncoloured.
        UpdateExportRecordButtons();
    }

    /// <summary>
    /// Asks the disk for each page instead of using hasPhoto, so the answer does not depend on an
    /// earlier Regenerate.
    /// </summary>
    public List<Coloring> GetCompletedColoring() => colorings.FindAll(coloring => coloring.PhotoExist());

    public bool HasCompletedColoring() => colorings.Exists(coloring => coloring.PhotoExist());

    /// <summary>Whether the whole story may be recorded as a video: its version allows it and a page is coloured. False without a version.</summary>
    public bool AllowRecord() => Flag("record") && HasCompletedColoring();

    public bool AllowExport() => Flag("export") && HasCompletedColoring();

    public void UpdateExportRecordButtons()
    {
        // Without a version the buttons keep the state they have.
        if (storyVersion == null)
        {
            return;
        }
        var record = AllowRecord();
        recordAll?.SetActive(record);
        recordAllWithDefaultSoundtrack?.SetActive(record);
        var export = AllowExport();
        exportAll?.SetActive(export);
        exportAllWithDefaultSoundtrack?.SetActive(export);
    }

    public void PlayAllAnimation() => Transition.GetCanvasGroupWithName("BookCanvas")?.CanvasTransition("AnimationPlayer");

    public void PlayAllAnimationWithDefaultSoundtrack() => PlayAllAnimation();

    public void RecordAllAnimation() => PopUpTools.CreatePopUp("save_animation", null, DoRecordAllAnimation, "save");

    public void RecordAllAnimationWithDefaultSoundtrack() => RecordAllAnimation();

    public void DoRecordAllAnimation() => PlayAllAnimation();

    /// <summary>Opens the story upload pop-up on the book screen.</summary>
    public void ExportAllColorings()
    {
        // Needs both the template and the book screen; if either is missing, it logs a warning and
        // creates nothing.
        if (!Engine.Resources.HasTemplate("StoryUploadPopUp") || Engine.Scene.Find("BookCanvas") is not { } bookCanvas)
        {
            Log.Warning("Story uploads are not available: there is no \"StoryUploadPopUp\" template.");
            return;
        }
        Engine.Resources.Instantiate("StoryUploadPopUp", bookCanvas);
    }

    public void ExportAllColoringsWithDefaultSoundtrack() => ExportAllColorings();

    protected override void Awake()
    {
        animationPlayer = Engine.Scene.Find("AnimationPlayer");
        creditCanvas = Engine.Scene.Find("CreditCanvas");
    }

    /// <summary>
    /// A missing version, a missing key and a value that is not a boolean all count as false.
    /// </summary>
    private bool Flag(string key) => storyVersion?[key] is { IsBool: true } flag && flag.AsBool;

    /// <summary>A thumbnail under <paramref name="strip"/>, and its picture "Image".</summary>
    private static RawImage? Preview(SceneObject? strip)
    {
        if (strip == null)
        {
            return null;
        }
        // The thumbnail is created even if it has no "Image" child; the result is then null, which
        // Coloring.Regenerate skips.
        var preview = Engine.Resources.Instantiate("ColoringPreviewStory", strip);
        return Tools.FindChildByName("Image", preview)?.GetComponent<RawImage>();
    }
}
