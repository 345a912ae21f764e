using System.Globalization;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The upload of every completed page of a story, offered on the story's credits and by its row.</summary>
public sealed class StoryUploadPopUp : UploadPopUp
{
    public Text coloringCountMessage = null!;
    public List<Coloring> coloringsToUpload = [];
    public Story? story;

    /// <summary>Holds a thumbnail of each colouring to send.</summary>
    public SceneObject? previews;

    protected override string LinkKey => "story_url";

    /// <summary>Keeps the story and its completed pages, and writes their count into the title and the count message.</summary>
    public void SetUp(Story pStory)
    {
        story = pStory;
        coloringsToUpload = pStory.GetCompletedColoring();
        var done = coloringsToUpload.Count.ToString(CultureInfo.InvariantCulture);
        SetTitle(title.Content.Replace("{{COLORING_COUNT}}", done, StringComparison.Ordinal));
        coloringCountMessage.Content = coloringsToUpload.Count == pStory.colorings.Count
            ? Translation.GetTextTranslated("send_all_coloring").Replace("{{COLORING_COUNT}}", done, StringComparison.Ordinal)
            : Translation.GetTextTranslated("missing_colorings")
                .Replace("{{COLORING_DONE_COUNT}}", done, StringComparison.Ordinal)
                .Replace("{{COLORING_TOTAL_COUNT}}", pStory.colorings.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        Translation.SetTextFont(coloringCountMessage);
        ShowPreviews();
    }

    /// <summary>The user fields, "is_public", "story_version_id", then one photo per page completed now, in page order, named by the page.</summary>
    protected override (string Url, MultipartForm Form) BuildForm()
    {
        var shown = story ?? throw new InvalidOperationException("The story upload was not given its story.");
        var form = Tools.GetUserFormData();
        form.AddField("is_public", Tools.GetSharePublic());
        form.AddField("story_version_id", shown.storyVersionId.ToString(CultureInfo.InvariantCulture));
        foreach (var coloring in shown.GetCompletedColoring())
        {
            form.AddFile(coloring.path, coloring.GetPhotoByte(), "coloring.png", "image/png");
        }
        return (Tools.CombinePaths(Tools.GetServerUrl(), "api/upload_colorings/"), form);
    }

    private void ShowPreviews()
    {
        if (previews == null)
        {
            return;
        }
        foreach (var child in previews.Children.ToList())
        {
            child.Destroy();
        }
        foreach (var coloring in coloringsToUpload)
        {
            var thumbnail = Engine.Resources.Instantiate("ColoringPreviewStory", previews);
            if (Tools.FindChildByName("Image", thumbnail)?.GetComponent<RawImage>() is { } image)
            {
                image.Texture = coloring.texture;
            }
        }
    }
}
