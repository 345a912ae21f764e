using System.Globalization;
using Zorvalide.Catalogue;
using Zorvalide.Content;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>
/// The book information block: a print button and a buy button with its shop pop-up. Each entry of the
/// edition's "links" says by its "type" where it goes: "print" is the print button (the first one wins),
/// "shop" (or no "type") an entry of the shop pop-up. A button shows only when some entry fills it.
/// </summary>
public sealed class BookInfos : FadeCanvas
{
    public const string PrintType = "print";
    public const string ShopType = "shop";
    public const string ShopEntryTemplate = "ShopBookLink";

    public SceneObject printLinkButton = null!;
    public SceneObject shopLinkButton = null!;
    public string printLink = "";
    public string printLinkId = "";
    public SceneObject shopBookLinksTransform = null!;
    public FadeCanvas shopBookPopUp = null!;
    public SceneObject overlayClickCloseShopPopUp = null!;

    public void SetUp(List<JsonValue> links)
    {
        printLinkButton.SetActive(false);
        shopLinkButton.SetActive(false);
        CleanShopBookLink();
        printLink = "";
        printLinkId = "";
        foreach (var link in links)
        {
            try
            {
                switch (TypeOf(link))
                {
                    case PrintType when !printLinkButton.ActiveSelf:
                        printLink = Address(link.RequireText("url"));
                        printLinkId = link.RequireNumber("id").ToString("G9", CultureInfo.InvariantCulture);
                        printLinkButton.SetActive(true);
                        break;
                    case PrintType:
                        break;
                    case ShopType:
                        AddShopEntry(link);
                        break;
                    case var other:
                        Log.Warning($"A link of the type \"{other}\" is left out.");
                        break;
                }
            }
            catch (JsonDataException error)
            {
                Log.Error("A link of the book is left out: " + error.Message);
            }
        }
    }

    public void ClickPrintButton()
    {
        Stat.SendBookLinkOpenEvent(printLinkId);
        Engine.Device.OpenUrl(printLink);
    }

    public void ClickBuyLink()
    {
        shopBookPopUp.FadeIn();
        overlayClickCloseShopPopUp.SetActive(true);
    }

    public void CloseBuyPopUp()
    {
        shopBookPopUp.FadeOut();
        overlayClickCloseShopPopUp.SetActive(false);
    }

    public void CleanShopBookLink() => shopBookLinksTransform.DestroyChildren();

    /// <summary>The entry's "type"; an entry without one is a shop.</summary>
    private static string TypeOf(JsonValue link) =>
        link["type"] switch
        {
            null => ShopType,
            { IsString: true } type => type.AsString,
            _ => throw new JsonDataException("The \"type\" of a link is not a text."),
        };

    /// <summary>A path on the catalogue server ("/print/...") is joined to the server's address; a full address is kept.</summary>
    private static string Address(string url)
    {
        if (!url.StartsWith('/'))
        {
            return url;
        }
        return WebAddress.OnServer(Tools.GetServerUrl(), url) ?? throw new JsonDataException($"The print link \"{url}\" is not a path on the catalogue server.");
    }

    private void AddShopEntry(JsonValue link)
    {
        var entry = Engine.Resources.Instantiate(ShopEntryTemplate, shopBookLinksTransform);
        try
        {
            (entry.GetComponent<ShopBookLink>() ?? throw new InvalidOperationException($"The template \"{ShopEntryTemplate}\" has no ShopBookLink on its root."))
                .SetUp(link);
        }
        catch (JsonDataException)
        {
            entry.Destroy();
            throw;
        }
        shopLinkButton.SetActive(true);
    }
}
