/*
 * Shows a publisher's logo from a local copy when there is one, and otherwise downloads it first.
 * SetUp derives the local file name from the server path, and both routes end in ShowLogo, which
 * reads the picture from disk.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>A publisher's logo, fetched once from the catalogue server into the "publishers" folder.</summary>
public sealed class PublisherLink : Component
{
    public Image image = null!;
    public bool isInteractable;
    public string linkUrl = "";
    public string publisherFileName = "";

    /// <param name="jsonData">A publisher entry: "logo" (server path of the image) and "link".</param>
    public void SetUp(JsonValue jsonData, bool pIsInteractable)
    {
        isInteractable = pIsInteractable;
        linkUrl = jsonData.RequireText("link");
        var logo = jsonData.RequireText("logo");
        publisherFileName = ImageCache.LocalFileName(logo, "publisher logo");
        // The file's presence is the only test made, so a logo already on disk is shown at once
        // and no download starts.
        if (File.Exists(GetPublisherImageLocalPath()))
        {
            ShowLogo();
            return;
        }
        // Hidden while there is no picture to show; ShowLogo enables it again once the file can be
        // read.
        image.Enabled = false;
        StartTask(ImageCache.Download(logo, GetPublisherImageLocalPath(), ShowLogo, () => { }));
    }

    public string GetPublisherImageLocalPath() => Tools.CombinePaths(Engine.Folders.PersistentDataPath, "publishers", publisherFileName);

    public void OnClick() { }

    private void ShowLogo()
    {
        image.Enabled = true;
        image.Sprite = Tools.SpriteFromTexturePath(GetPublisherImageLocalPath());
    }
}
