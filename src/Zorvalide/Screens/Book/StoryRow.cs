/*
 * Builds a story's part of the content list and starts its playback, recording and export. SetUp
 * loads the story, then creates one row and up to two thumbnails per page, and each page's
 * Regenerated event brings the whole-story buttons up to date. The play and record commands meet
 * in Play, which prepares the shared player before leaving the book screen. OnDestroy detaches the
 * handlers that SetUp attached.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>One story row of a book's content list: its title, its page rows and thumbnails, and the whole-story buttons.</summary>
public sealed class StoryRow : Component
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

    public readonly Story story = new();
    /// <summary>
    /// Kept in the order of story.colorings, one row for each page.
    /// </summary>
    public readonly List<ColoringRow> coloringRows = [];

    /// <param name="jsonData">The story entry: "versions" by country code and its "pages".</param>
    public void SetUp(JsonValue jsonData, BookVersion pBookVersion, BookContent pBookContent)
    {
        // Must come first: the title, the pages and the narration test below all read what this
        // call loads into the story.
        story.SetUp(jsonData, pBookVersion, pBookContent.materials);
        if (story.storyTitle != "" && title != null)
        {
            title.SceneObject.SetActive(true);
            title.Content = Translation.GetTextTranslated("my_animation").Replace("{{STORY_TITLE}}", story.storyTitle, StringComparison.Ordinal);
            Translation.SetTextFont(title);
        }

        foreach (var coloring in story.colorings)
        {
            var row = Engine.Resources.Instantiate("Coloring", customizableAnimationElements).GetComponent<ColoringRow>()
                ?? throw new InvalidOperationException("The template \"Coloring\" has no ColoringRow on its root.");
            // Preview runs twice for each page, so a story of three pages puts three thumbnails in
            // each strip that exists. The row receives the pictures and keeps them in step with
            // its page.
            row.SetUp(coloring, Preview(firstColoringPreview), Preview(secondColoringPreview));
            // Subscribed after the row's own handler, so when a page is regenerated its row
            // refreshes first and the story buttons follow.
            coloring.Regenerated += UpdateExportRecordButtons;
            coloringRows.Add(row);
        }

        // These three elements appear together, only when the story's narration is optional, since
        // only then is there a choice between two soundtracks.
        var optionalNarration = story.HasOptionalNarration();
        storyPlayerWithDefaultSoundtrack?.SetActive(optionalNarration);
        myVoicePlayerTitle?.SetActive(optionalNarration);
        defaultSoundtrackPlayerTitle?.SetActive(optionalNarration);
        // The event reports later changes only, so the first state of the buttons has to be set
        // here.
        UpdateExportRecordButtons();
    }

    public void UpdateExportRecordButtons()
    {
        // Without a story version the buttons keep the state they already have, and neither
        // permission is asked for.
        if (story.storyVersion == null)
        {
            return;
        }
        var record = story.AllowRecord();
        recordAll?.SetActive(record);
        recordAllWithDefaultSoundtrack?.SetActive(record);
        var export = story.AllowExport();
        exportAll?.SetActive(export);
        exportAllWithDefaultSoundtrack?.SetActive(export);
    }

    /// <summary>Plays every animation of the story, ending on the story's credits.</summary>
    public void PlayAllAnimation() => Play(record: false);

    public void PlayAllAnimationWithDefaultSoundtrack()
    {
        // The soundtrack is chosen before playback is prepared. If there is no player, this does
        // nothing and Play returns without changing screen.
        AnimationPlayerScreen.Find()?.UseDefaultSoundtrack();
        PlayAllAnimation();
    }

    /// <summary>
    /// Recording starts only through the callback given to the pop-up; opening the pop-up leaves
    /// the player untouched.
    /// </summary>
    public void RecordAllAnimation() => PopUpTools.CreatePopUp("save_animation", null, DoRecordAllAnimation, "save");

    /// <remarks>The default soundtrack is chosen only once the user confirms, so a cancelled pop-up leaves the next run as it was.</remarks>
    public void RecordAllAnimationWithDefaultSoundtrack() => PopUpTools.CreatePopUp("save_animation", null, () =>
    {
        AnimationPlayerScreen.Find()?.UseDefaultSoundtrack();
        DoRecordAllAnimation();
    }, "save");

    public void DoRecordAllAnimation() => Play(record: true);

    /// <summary>Opens the story upload pop-up on the book screen.</summary>
    public void ExportAllColorings()
    {
        if (Engine.Scene.Find(ScreenName.Book) is { } bookCanvas)
        {
            Engine.Resources.Instantiate("StoryUploadPopUp", bookCanvas).GetComponent<StoryUploadPopUp>()!.SetUp(story);
        }
    }

    public void ExportAllColoringsWithDefaultSoundtrack() => ExportAllColorings();

    /// <summary>
    /// Shared by plain playback and recording. The animations, the closing credits and, if asked
    /// for, the recording mode are all set before the transition, so the player screen opens
    /// already prepared. With no player the book screen stays open.
    /// </summary>
    private void Play(bool record)
    {
        if (AnimationPlayerScreen.Find() is not { } player)
        {
            return;
        }
        player.SetAnimationsToPlay(story.zvAnimations);
        player.DisplayCreditForStoryAtTheEnd(story);
        if (record)
        {
            player.SetUpStoryRecording();
        }
        Transition.GetCanvasGroupWithName(ScreenName.Book)?.CanvasTransition(ScreenName.Player);
    }

    protected override void OnDestroy()
    {
        // The pages' events hold references to this row, so a handler left attached would still be
        // called on a destroyed row. Each ColoringRow removes its own Refresh handler.
        foreach (var coloring in story.colorings)
        {
            coloring.Regenerated -= UpdateExportRecordButtons;
        }
    }

    /// <summary>A thumbnail under <paramref name="strip"/>, and its picture "Image".</summary>
    private static RawImage? Preview(SceneObject? strip)
    {
        // A missing strip gives null, which ColoringRow accepts and skips when it sets textures.
        if (strip == null)
        {
            return null;
        }
        var preview = Engine.Resources.Instantiate("ColoringPreviewStory", strip);
        return Tools.FindChildByName("Image", preview)?.GetComponent<RawImage>();
    }
}
