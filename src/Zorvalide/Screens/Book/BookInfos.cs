using Zorvalide.Catalogue;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Screens;

/// <summary>The book information block: a print button and a buy button with its shop pop-up. The catalogue's
/// "links" do not say which link is which, so both buttons stay hidden.</summary>
public sealed class BookInfos : FadeCanvas
{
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
}
