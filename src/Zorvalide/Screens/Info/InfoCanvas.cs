using System.Security.Cryptography;
using System.Text;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The info screen, reached from the library: the FAQ, the interface languages, the privacy policy, the
/// publisher's social page, the support e-mail with the log, and the hidden code panel.</summary>
public sealed class InfoCanvas : FadeCanvas
{
    /// <summary>Replaces the marker "#LEGAL_CANADA" of the FAQ for Canada.</summary>
    public const string LegalCanada =
        "Downloaded user content (i) is intended for use in Canada only; (ii) must be suitable for family audiences, including without "
        + "limitation for publication on national television; must not contain any content that is or contains unlawful behaviour, "
        + "profanity, explicit sexuality, harmful, threatening, abusive, harassing, tortious, defamatory, vulgar, obscene, or libelous "
        + "content, or content that is hatefully, racially, ethnically or otherwise offensive or objectionable; and (iii) must not "
        + "defame, misrepresent, disparage, infringe upon the intellectual property rights, invade the publicity or privacy rights of "
        + "any third party, living or deceased.";

    private const string LegalCanadaMarker = "#LEGAL_CANADA";

    public Text faqText = null!;
    public Text privacyPolicyText = null!;
    public Image privacyPolicyButtonImage = null!;
    public SceneObject codePanel = null!;
    public InputField codePanelInputField = null!;
    public RectTransform verticalLayout = null!;
    public RectTransform gridLanguageSelection = null!;
    public Logger logger = null!;
    public SceneObject? debugCanvas;

    /// <summary>The "faq" object of the installed app-data document: one FAQ text per language code.</summary>
    public JsonValue? jsonFAQ;

    /// <summary>The last support address opened, with the text offered for copying when no mail program opens it.</summary>
    private (string Address, string Mail)? sentMail;

    public static InfoCanvas Create(SceneObject parent) => InfoLayout.Build(parent);

    public override void PreFadeIn()
    {
        EventLogger.LogScreen("FAQ");
        SetUpFaqText();
        fillLanguageSelection();
    }

    public void SetJson(JsonValue? pJson) => jsonFAQ = pJson;

    public void SetUpFaqText()
    {
        var language = Translation.GetLanguage();
        var country = Country.GetCountry();
        faqText.Content = ProcessFaqText(FaqFor(language), language, country);
        Translation.SetTextFont(faqText);
        LayoutRebuilder.ForceRebuildLayoutImmediate(verticalLayout);
    }

    public void fillLanguageSelection()
    {
        foreach (var child in gridLanguageSelection.SceneObject.Children.ToList())
        {
            child.Destroy();
        }
        foreach (var code in Translation.GetLanguageAvailable())
        {
            var button = Engine.Resources.Instantiate(LanguageButtonSelection.TemplateName, gridLanguageSelection.SceneObject);
            button.GetComponent<LanguageButtonSelection>()!.SetUp(code);
        }
    }

    /// <summary>The FAQ as shown in <paramref name="country"/>: US spelling, the Canadian legal paragraph or none, line breaks.</summary>
    public static string ProcessFaqText(string faqText, string language, string country)
    {
        if (country == "us")
        {
            faqText = faqText.Replace("olour", "olor", StringComparison.Ordinal);
        }
        faqText = country == "ca"
            ? faqText.Replace(LegalCanadaMarker, LegalCanada, StringComparison.Ordinal)
            : faqText.Replace(LegalCanadaMarker + "\n", "", StringComparison.Ordinal);
        return faqText.Replace("\\r\\n", "\n", StringComparison.Ordinal);
    }

    public void OpenPrivacyPolicy() => Engine.Device.OpenUrl(Tools.CombinePaths(Tools.GetServerUrl(), "privacy_policy"));

    /// <summary>A desktop has no social network app: the page opens in the browser.</summary>
    public void GoToCorvaneFaceBook() => Engine.Device.OpenUrl(AppSettings.SocialPageUrl);

    public void SendEmail()
    {
        var body = new StringBuilder()
            .Append("\n\n[").Append(Translation.GetTextTranslated("type_message_here")).Append("]\n\n\n\n")
            .Append("\n======= LOG ========\n").Append(logger.log).Append("\n====================")
            .Append("\n - App Version: ").Append(Engine.Device.AppVersion).Append(" - ").Append(Engine.RuntimeVersion)
            .Append("\n - System: ").Append(Engine.Device.OperatingSystem)
            .Append("\n - Device: ").Append(Engine.Device.DeviceModel)
            .Append("\n - Graphics: ").Append(Engine.Device.GraphicsDeviceName)
            .Append("\n - Language: ").Append(Translation.GetLanguage()).Append("\n====================\n")
            .ToString();
        var recipient = Tools.GetSupportEmail();
        var address = "mailto:" + recipient + "?subject=Support&body=" + Tools.EscapeUriString(body);
        sentMail = (address, "To: " + recipient + "\nSubject: Support\n" + body);
        Engine.Device.OpenUrl(address);
    }

    public void GoBack() => CanvasTransition(ScreenName.Library);

    public void ShowCodePanel()
    {
        codePanel.SetActive(true);
        codePanelInputField.Content = Tools.GetBetaCode();
        codePanelInputField.ActivateInputField();
    }

    /// <summary>Closes the code panel without taking its code.</summary>
    public void HideCodePanel() => codePanel.SetActive(false);

    public void SubmitCode(string code)
    {
        if (code == AppSettings.DebugAccessCode)
        {
            SwitchDebugMode();
            debugCanvas?.SetActive(Tools.IsDebugActivate());
        }
        else
        {
            Engine.Preferences.SetString("beta_password", code);
        }
        codePanel.SetActive(false);
    }

    public bool isInternalCode(string code) => Md5Sum(code) == AppSettings.InternalCodeDigest;

    /// <summary>The MD5 digest of the text's UTF-8 bytes, as 32 lower-case hexadecimal digits.</summary>
    private static string Md5Sum(string strToEncrypt)
    {
        // The testers' code digest is a fixed format, not a protection: MD5 is what it is written in.
#pragma warning disable CA5351
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt));
#pragma warning restore CA5351
        return Convert.ToHexStringLower(digest).PadLeft(32, '0');
    }

    protected override void OnEnable()
    {
        Engine.Device.OpenUrlFailed += OfferMailCopy;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        Engine.Device.OpenUrlFailed -= OfferMailCopy;
        base.OnDisable();
    }

    protected override void Update()
    {
        if (BackKeyWentDown())
        {
            if (codePanel.ActiveSelf)
            {
                HideCodePanel();
            }
            else
            {
                GoBack();
            }
        }
    }

    private void SwitchDebugMode()
    {
        var debug = !Tools.IsDebugActivate();
        ZVPrefs.SetBool("debug", debug);
        privacyPolicyText.Content = "Debug: " + (debug ? "True" : "False");
        privacyPolicyButtonImage.Color = new Color(0, 1, 0, 1);
    }

    /// <summary>The stored language's FAQ; the English one for a language the document has none for.</summary>
    private string FaqFor(string language)
    {
        var entry = jsonFAQ?[language] ?? jsonFAQ?["en"];
        return entry is { IsString: true } ? entry.AsString : "";
    }

    /// <summary>Where no mail program takes the support address, offers the mail's text for copying.</summary>
    private void OfferMailCopy(string url)
    {
        if (sentMail is not { } mail || mail.Address != url)
        {
            return;
        }
        var message = Translation.GetTextTranslated("support_mail_failed_message") + "\n" + Tools.GetSupportEmail();
        PopUpTools.CreatePopUpGeneric(Translation.GetTextTranslated("support_mail_failed_title"), message, null,
            () => Engine.Device.SetClipboardText(mail.Mail), "copy");
    }
}
