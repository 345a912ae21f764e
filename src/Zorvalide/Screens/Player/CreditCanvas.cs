/*
 * Shows what was just played and offers replay, recording, export or leaving. SetUpColoring and
 * SetUpStory both go through SetUp, which empties the panel and hides the buttons, and then fill
 * in their own title, button choice and previews. Afterwards at most one of currentStory and
 * currentColoring is set, and ClickExport picks its pop-up by it. The buttons stay hidden until
 * ShowControl is called; the back, replay and record handlers hand control to the AnimationPlayer.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;
using Zorvalide.Playback;

namespace Zorvalide.Screens;

/// <summary>The end panel of a run of the player: what was played, by whom, and what to do next. The player shows and
/// hides it directly, without transitions.</summary>
public sealed class CreditCanvas : FadeCanvas
{
    public Text bookTitle = null!;
    public Text creditTitle = null!;
    public Text madeBy = null!;
    public RawImage coverImage = null!;
    public RectTransform previewColoring = null!;
    public RectTransform publishersTransform = null!;
    public SceneObject buttons = null!;
    public SceneObject exportButton = null!;
    public SceneObject recordButton = null!;
    /// <summary>
    /// Null when the scene has no Library; SetUp then stops before the cover, title and publishers.
    /// </summary>
    public Library? library;
    public AnimationPlayer animationPlayer = null!;
    public Story? currentStory;
    public Coloring? currentColoring;

    public void SetUpColoring(Coloring coloring)
    {
        // Has to come first: it clears currentStory and currentColoring and removes the old
        // previews, so running it later would wipe what is set below.
        SetUp();
        currentColoring = coloring;
        creditTitle.Content = coloring.title ?? "";
        // Both the colouring and Record have to allow it. The flag shows on screen only once the
        // parent buttons object is active.
        recordButton.SetActive(coloring.canRecord && Record.CanRecord());
        exportButton.SetActive(coloring.canExport);
        InstantiatePreviewColoring(coloring);
    }

    public void SetUpStory(Story story)
    {
        SetUp();
        currentStory = story;
        creditTitle.Content = story.storyTitle;
        recordButton.SetActive(story.AllowRecord() && Record.CanRecord());
        exportButton.SetActive(story.AllowExport());
        foreach (var coloring in story.colorings)
        {
            InstantiatePreviewColoring(coloring);
        }
    }

    /// <summary>The part common to both: no buttons, no previews, the selected edition's cover, title and publishers, the author line.</summary>
    public void SetUp()
    {
        HideControl();
        DestroyChildren(previewColoring.SceneObject);
        currentStory = null;
        currentColoring = null;
        madeBy.Content = Translation.GetTextTranslated("made_by") + ": " + UsersManager.GetName();
        Translation.SetTextFont(madeBy);
        DestroyChildren(publishersTransform.SceneObject);
        if (library?.selectedBookVersion is not { } version)
        {
            return;
        }
        var cover = version.GetCoverLocalPath();
        // A missing file clears the texture, so the cover of an earlier edition does not stay on
        // show.
        coverImage.Texture = File.Exists(cover) ? Tools.TextureFromPath(cover) : null;
        bookTitle.Content = version.title;
        Translation.SetTextFont(bookTitle);
        Translation.SetTextFont(creditTitle);
        foreach (var entry in version.GetPublishers())
        {
            Engine.Resources.Instantiate("PublisherLinkButton", publishersTransform.SceneObject).GetComponent<PublisherLink>()?.SetUp(entry, false);
        }
    }

    public void InstantiatePreviewColoring(Coloring coloring)
    {
        var preview = Engine.Resources.Instantiate("ColoringPreviewCredit", previewColoring.SceneObject);
        // The template has to contain a child named Image with a RawImage; otherwise the preview
        // is left without its picture.
        if (Tools.FindChildByName("Image", preview)?.GetComponent<RawImage>() is { } image)
        {
            image.Texture = coloring.texture;
        }
    }

    public void ShowControl() => buttons.SetActive(true);

    public void HideControl() => buttons.SetActive(false);

    /// <summary>Leaves the player (for the review prompt or the book screen); the player's transition is the only one.</summary>
    public void ClickBack() => animationPlayer.QuitPlayer();

    public void ClickReplay()
    {
        Hide();
        HideControl();
        animationPlayer.SetupPlayer();
    }

    public void ClickRecord() => PopUpTools.CreatePopUp("save_animation", null, DoRecordAllAnimation, "save");

    public void DoRecordAllAnimation()
    {
        // Runs before SetupPlayer, so that the new run is set up with the recording already
        // arranged; the remaining steps are those of ClickReplay.
        animationPlayer.SetUpStoryRecording();
        Hide();
        HideControl();
        animationPlayer.SetupPlayer();
    }

    /// <summary>Opens the upload pop-up of the story or the colouring over the panel.</summary>
    public void ClickExport()
    {
        // With neither set, as after SetUp alone, the click does nothing.
        if (currentColoring != null)
        {
            Engine.Resources.Instantiate("ColoringUploadPopUp", SceneObject).GetComponent<ColoringUploadPopUp>()!.SetUp(currentColoring);
        }
        else if (currentStory != null)
        {
            Engine.Resources.Instantiate("StoryUploadPopUp", SceneObject).GetComponent<StoryUploadPopUp>()!.SetUp(currentStory);
        }
    }

    private static void DestroyChildren(SceneObject parent)
    {
        // Loops over a copy, so a child that leaves the list when destroyed does not disturb the
        // iteration.
        foreach (var child in parent.Children.ToList())
        {
            child.Destroy();
        }
    }
}
