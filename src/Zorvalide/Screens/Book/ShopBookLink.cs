/*
 * Fills one shop entry and opens its address on a click. The picture comes from a local file if
 * present, otherwise from a download that ends in ShowImage or in a built-in button picture.
 * OnClick relies on the id and address that SetUp stored.
 */
using System.Globalization;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>One shop of the shop pop-up: its image (fetched once into the "book_link" folder), its text and its address.</summary>
public sealed class ShopBookLink : Component
{
    public Image image = null!;
    public Text description = null!;
    public string linkUrl = "";
    public string bookLinkFileName = "";
    public string book_link_id = "";

    /// <param name="jsonData">A shop entry: "image", "url", "description", "id".</param>
    public void SetUp(JsonValue jsonData)
    {
        linkUrl = jsonData.RequireText("url");
        description.Content = jsonData.RequireText("description");
        // The numeric id becomes text in the same form on every device language: 12 gives "12". Up
        // to nine digits stay plain; a longer whole number would turn to exponent notation.
        book_link_id = jsonData.RequireNumber("id").ToString("G9", CultureInfo.InvariantCulture);
        var imagePath = jsonData.RequireText("image");
        bookLinkFileName = ImageCache.LocalFileName(imagePath, "shop image");
        if (File.Exists(GetBookLinkImageLocalPath()))
        {
            ShowImage();
            return;
        }
        // Hidden during the download; each of the two callbacks enables it again.
        image.Enabled = false;
        StartTask(ImageCache.Download(imagePath, GetBookLinkImageLocalPath(), ShowImage, () =>
        {
            // Without the shop's own picture, the built-in buy image keeps the entry visible.
            image.Enabled = true;
            image.Sprite = Engine.Resources.Load<Sprite>("Images/buttons/buy");
        }));
    }

    public string GetBookLinkImageLocalPath() => Tools.CombinePaths(Engine.Folders.PersistentDataPath, "book_link", bookLinkFileName);

    public void OnClick()
    {
        Stat.SendBookLinkOpenEvent(book_link_id);
        Engine.Device.OpenUrl(linkUrl);
    }

    private void ShowImage()
    {
        image.Enabled = true;
        image.Sprite = Tools.SpriteFromTexturePath(GetBookLinkImageLocalPath());
    }
}
