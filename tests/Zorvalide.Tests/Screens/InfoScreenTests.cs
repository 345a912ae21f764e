/*
 * Checks the info screen both through direct calls to its text helpers and through a running
 * headless app. Most app tests go through StartOnInfo, which stores language and country, starts
 * offline and taps from the library to the info screen; device settings a test needs are made
 * before that call. Expected texts are read from the built-in JSON document that ships beside the
 * tests, so they follow its content. Results are then read from the canvas, the preferences, the
 * log or the scripted device, which records opened addresses and the clipboard.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Screens;

/// <summary>The info screen: the FAQ and its text processing, the language buttons, the support mail, the code panel and the check box.</summary>
public sealed class InfoScreenTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    private InfoCanvas Info => (InfoCanvas)app.Screen("InfoCanvas");

    /// <summary>
    /// Doubled backslashes in these rows are literal characters, as the document may hold them.
    /// Outside Canada a marker goes only together with a real line feed right after it, so one at
    /// the very end stays. The row with literal \r\n around the marker keeps it, which shows that
    /// markers are handled before those literals become line feeds. The last row shows a single
    /// pass: in \r\r\n\n only the middle \r\n is replaced. British spelling changes for us alone.
    /// </summary>
    [Theory]
    [InlineData("Colour the colours\\r\\nin colour", "us", "Color the colors\nin color")]
    [InlineData("Colour", "en", "Colour")]
    [InlineData("Colour", "ca", "Colour")]
    [InlineData("a\n#LEGAL_CANADA\nb", "fr", "a\nb")]
    [InlineData("#LEGAL_CANADA\nb", "fr", "b")]
    [InlineData("a\n#LEGAL_CANADA", "fr", "a\n#LEGAL_CANADA")]
    [InlineData("#LEGAL_CANADA\n#LEGAL_CANADA\n", "de", "")]
    [InlineData("a\\r\\n#LEGAL_CANADA\\r\\nb", "fr", "a\n#LEGAL_CANADA\nb")]
    [InlineData("", "fr", "")]
    [InlineData("", "ca", "")]
    [InlineData("\\r\\n", "us", "\n")]
    [InlineData("\\r\\r\\n\\n", "fr", "\\r\n\\n")]
    public void TheFaqIsSpelledAndCompletedForTheCountry(string faq, string country, string shown)
    {
        Assert.Equal(shown, InfoCanvas.ProcessFaqText(faq, "fr", country));
    }

    /// <summary>
    /// In Canada each marker is replaced where it stands, with or without a line end, and the line
    /// breaks around it stay. In the expected text {0} stands for the paragraph, and an empty one
    /// means the paragraph alone.
    /// </summary>
    [Theory]
    [InlineData("#LEGAL_CANADA", "")]
    [InlineData("Terms:\n#LEGAL_CANADA\nEnd", "Terms:\n{0}\nEnd")]
    [InlineData("#LEGAL_CANADA#LEGAL_CANADA", "{0}{0}")]
    public void InCanadaTheMarkerBecomesTheLegalParagraph(string faq, string shown)
    {
        Assert.Equal(shown.Length == 0 ? InfoCanvas.LegalCanada : string.Format(CultureInfo.InvariantCulture, shown, InfoCanvas.LegalCanada), InfoCanvas.ProcessFaqText(faq, "en", "ca"));
    }

    /// <summary>
    /// Language and country are set to different places, so a mix-up of the two would show in the
    /// text or in the selected button.
    /// </summary>
    [Fact]
    public void EnteringShowsTheStoredLanguagesFaqAndTheSixLanguagesWithTheStoredOneInColour()
    {
        StartOnInfo(language: "de", country: "us");

        Assert.Equal(InfoCanvas.ProcessFaqText(BuiltInFaq("de"), "de", "us"), Info.faqText.Content);
        // Entering the screen must also report a hit under the name FAQ.
        Assert.Contains(app.Hits, hit => hit.ScreenName == "FAQ");
        var buttons = LanguageButtons();
        Assert.Equal(["fr", "en", "de", "kr", "ch", "cht"], buttons.Select(button => button.languageCode));
        Assert.Equal(["Français", "English", "Deutsch", "한국어", "簡體中文", "繁體中文"], buttons.Select(button => button.languageText.Content));
        Assert.All(buttons, button =>
        {
            var selected = button.languageCode == "de";
            Assert.Same(Country.GetFlag(button.languageCode), button.image.Sprite);
            // No material means full colour. The selected language is the coloured one and the
            // only one that cannot be pressed.
            Assert.Equal(selected ? null : "Materials/grayscale", button.image.MaterialName);
            Assert.Equal(!selected, button.GetComponent<Button>()!.IsInteractable());
        });
    }

    [Fact]
    public void TappingEachLanguageInTurnSwitchesTheInterfaceAndBack()
    {
        StartOnInfo(language: "en", country: "fr");
        var infoTitle = app.HeadlessHost.Object("InfoCanvas/Title").GetComponent<LocalizeText>()!;

        // The stored language's button is disabled, so the round starts with another one and
        // reaches en last, when it can be pressed again.
        foreach (var code in new[] { "fr", "de", "kr", "ch", "cht", "en" })
        {
            // The buttons are looked up again in each round, since a change of language may
            // replace them.
            TapAt(LanguageButtons().Single(button => button.languageCode == code).SceneObject);

            Assert.Equal(code, Translation.GetLanguage());
            Assert.Equal(Translated("info_title", code), infoTitle.Content);
            Assert.Equal(InfoCanvas.ProcessFaqText(BuiltInFaq(code), code, "fr"), Info.faqText.Content);
            Assert.Equal([code], LanguageButtons().Where(button => !button.GetComponent<Button>()!.IsInteractable()).Select(button => button.languageCode));
        }
        // Six changes of language must leave the country alone.
        Assert.Equal("fr", Country.GetCountry());
    }

    /// <summary>
    /// Calls the button's handler directly and steps no frame, so storing the language and
    /// refreshing the texts have to happen within the call.
    /// </summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("ch")]
    [InlineData("cht")]
    public void PressingALanguageStoresItAndRefreshesTheTexts(string code)
    {
        // The start must be in another language than the one pressed, or nothing would be seen to
        // change.
        StartOnInfo(language: code == "fr" ? "en" : "fr", country: "fr");
        var libraryTitle = app.HeadlessHost.Object("LibraryCanvas/Title").GetComponent<LocalizeText>()!;
        var infoTitle = app.HeadlessHost.Object("InfoCanvas/Title").GetComponent<LocalizeText>()!;

        LanguageButtons().Single(button => button.languageCode == code).OnClick();

        Assert.Equal((code, "fr"), (Translation.GetLanguage(), Country.GetCountry()));
        Assert.Equal(Translated("info_title", code), infoTitle.Content);
        // Only ch has a font of its own; cht shares the common one with the rest.
        Assert.Equal(code == "ch" ? "Fonts/ch" : "Fonts/all", infoTitle.FontName);
        Assert.Equal(InfoCanvas.ProcessFaqText(BuiltInFaq(code), code, "fr"), Info.faqText.Content);
        Assert.Equal(code == "ch" ? "Fonts/ch" : "Fonts/all", Info.faqText.FontName);
        // The library lies behind the info screen. Its title is checked with the screen active
        // again, to cover texts that were not on show when the language changed.
        app.LibraryScreen.SceneObject.SetActive(true);
        Assert.Equal(Translated("library_title", code), libraryTitle.Content);
        Assert.All(LanguageButtons(), button => Assert.Equal(button.languageCode != code, button.GetComponent<Button>()!.Interactable));
    }

    /// <summary>
    /// The fallback works per text: info_title has no kr entry and turns English, while
    /// type_message_here has one and keeps it. The \r\n in the FAQ is shown as a single line feed.
    /// </summary>
    [Fact]
    public void ALanguageMissingFromTheDocumentShowsTheEnglishTextsAndFaq()
    {
        StartOnInfo(language: "kr", country: "kr");
        var translation = Engine.Scene.FindComponent<Translation>()!;
        translation.LoadFromJson(JsonValue.Parse("""{"info_title":{"fr":"Infos","en":"Information"},"type_message_here":{"kr":"메시지"}}"""));
        Info.SetJson(JsonValue.Parse("""{"fr":"FAQ fr","en":"FAQ en\r\nline"}"""));

        Info.SetUpFaqText();

        Assert.Equal("Information", app.HeadlessHost.Object("InfoCanvas/Title").GetComponent<LocalizeText>()!.Content);
        Assert.Equal("FAQ en\nline", Info.faqText.Content);
        Assert.Equal("메시지", Translation.GetTextTranslated("type_message_here"));
    }

    /// <summary>
    /// English steps in only where the language's key is absent. A key that is present but empty,
    /// or holds a number, gives an empty text even beside an English one, and so does a document
    /// that is no object.
    /// </summary>
    [Theory]
    [InlineData("""{}""", "")]
    [InlineData("""{"kr":""}""", "")]
    [InlineData("""{"kr":"","en":"English"}""", "")]
    [InlineData("""{"en":"English"}""", "English")]
    [InlineData("""{"kr":7,"en":"English"}""", "")]
    [InlineData("""[]""", "")]
    [InlineData("""null""", "")]
    public void AnEmptyOrUnusableFaqShowsNothingAndAMissingOneTheEnglishOne(string faq, string shown)
    {
        StartOnInfo(language: "kr", country: "kr");
        Info.SetJson(JsonValue.Parse(faq));

        Info.SetUpFaqText();

        Assert.Equal(shown, Info.faqText.Content);
    }

    /// <summary>
    /// SetJson accepts null, and setting up the text afterwards must not throw.
    /// </summary>
    [Fact]
    public void WithoutAnyDocumentTheFaqIsEmpty()
    {
        StartOnInfo(language: "en", country: "fr");
        Info.SetJson(null);

        Info.SetUpFaqText();

        Assert.Equal("", Info.faqText.Content);
    }

    /// <summary>
    /// Sends the mail with device values that hold spaces, an umlaut and a percent sign, checks the
    /// escaped form, then unescapes the body and compares its whole layout.
    /// </summary>
    [Fact]
    public void TheSupportMailCarriesTheLogAndTheDeviceInItsLayout()
    {
        app.Device.AppVersion = "2.3.4";
        app.Device.OperatingSystem = "Linux 6.1 & co";
        app.Device.DeviceModel = "Büro PC";
        app.Device.GraphicsDeviceName = "llvmpipe 100%";
        StartOnInfo(language: "en", country: "fr");
        // Logged after the start, when the screen's logger is collecting.
        Log.Warning("The cover is late?");

        Info.SendEmail();

        var address = Assert.Single(app.Device.OpenedUrls, url => url.StartsWith("mailto:", StringComparison.Ordinal));
        const string head = "mailto:support@zorvalide.example?subject=Support&body=";
        Assert.StartsWith(head, address);
        var escaped = address[head.Length..];
        // Fails on any character outside the URI set, so spaces, line feeds and non-ASCII letters
        // must all have been escaped.
        Assert.DoesNotMatch("[^A-Za-z0-9\\-._~:/?#\\[\\]@!$&'()*+,;=%]", escaped);
        Assert.Contains("Linux%206.1%20&%20co", escaped);
        Assert.Contains("B%C3%BCro%20PC", escaped);
        Assert.Contains("llvmpipe%20100%25", escaped);
        Assert.Contains("late?", escaped);
        var body = Uri.UnescapeDataString(escaped);
        // Read after the mail was built, so the comparison holds only if nothing was logged in
        // between.
        var log = Info.logger.log;
        // Multiline lets the entry stand anywhere in the log: a prefix, the level and message on
        // one line, the stack trace on the next.
        Assert.Matches(new Regex(@"^.+ Warning: The cover is late\?\nStackTrace: [^\n]*\n", RegexOptions.Multiline), log);
        Assert.Equal(
            "\n\n[Type your message here]\n\n\n\n"
            + "\n======= LOG ========\n" + log + "\n===================="
            + "\n - App Version: 2.3.4 - " + Engine.RuntimeVersion
            + "\n - System: Linux 6.1 & co"
            + "\n - Device: Büro PC"
            + "\n - Graphics: llvmpipe 100%"
            + "\n - Language: en\n====================\n",
            body);
    }

    /// <summary>
    /// Only ch has a separate recipient; cht goes to the general one.
    /// </summary>
    [Theory]
    [InlineData("ch", "support-cn@zorvalide.example")]
    [InlineData("cht", "support@zorvalide.example")]
    [InlineData("fr", "support@zorvalide.example")]
    public void TheSupportAddressDependsOnTheLanguage(string language, string recipient)
    {
        StartOnInfo(language: language, country: "fr");

        Info.SendEmail();

        Assert.StartsWith("mailto:" + recipient + "?subject=Support&body=", app.Device.OpenedUrls.Last());
    }

    /// <summary>
    /// Letters, digits and the URI's reserved and unreserved marks pass unchanged. The rest is
    /// written as one %XX per UTF-8 byte: é gives two (C3 A9), 中 three and the emoji four. A
    /// percent sign becomes %25, which keeps unescaping exact.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a b\nc", "a%20b%0Ac")]
    [InlineData("&=?#[]@!$'()*+,;:/", "&=?#[]@!$'()*+,;:/")]
    [InlineData("-._~", "-._~")]
    [InlineData("100% \"quoted\" <tag> {x}|^`\\", "100%25%20%22quoted%22%20%3Ctag%3E%20%7Bx%7D%7C%5E%60%5C")]
    [InlineData("é中😀", "%C3%A9%E4%B8%AD%F0%9F%98%80")]
    [InlineData("", "")]
    public void TheMailBodyIsEscapedOutsideTheUriCharacters(string text, string escaped)
    {
        Assert.Equal(escaped, Tools.EscapeUriString(text));
    }

    /// <summary>
    /// The pop-up needs a frame to appear. Its action button copies the mail as plain text, with
    /// recipient and subject as lines on top and nothing escaped.
    /// </summary>
    [Fact]
    public void WithoutAMailProgramTheMailIsOfferedForCopying()
    {
        app.Device.OpenableSchemes.Remove("mailto");
        StartOnInfo(language: "en", country: "fr");

        Info.SendEmail();
        app.HeadlessHost.Step();

        var popUp = app.HeadlessHost.Object("PopUpHolder/PopUp").GetComponent<PopUp>()!;
        Assert.Equal("No mail program", popUp.title.Content);
        Assert.EndsWith("support@zorvalide.example", popUp.message.Content);
        Assert.True(popUp.actionButton.SceneObject.ActiveSelf);
        popUp.ActionButtonClick();
        Assert.StartsWith("To: support@zorvalide.example\nSubject: Support\n\n\n[Type your message here]", app.Device.Clipboard);
        Assert.Contains("======= LOG ========\n", app.Device.Clipboard);
    }

    /// <summary>
    /// The counterpart for other addresses: the attempt is still recorded by the device, but the
    /// pop-up that offers copying belongs to mail alone.
    /// </summary>
    [Fact]
    public void AnotherAddressThatFailsToOpenOffersNoMail()
    {
        app.Device.OpenableSchemes.Clear();
        StartOnInfo(language: "en", country: "fr");

        Info.OpenPrivacyPolicy();
        app.HeadlessHost.Step();

        Assert.Equal(AppSettings.ServerUrl + "/privacy_policy", app.Device.OpenedUrls.Last());
        Assert.Empty(app.HeadlessHost.Object("PopUpHolder").Children);
    }

    /// <summary>
    /// The comparison is exact: case, surrounding spaces and inner spaces all count. The debug code
    /// flips debug mode and leaves the stored code as it was; any other input, even an empty one,
    /// overwrites the stored code and leaves debug mode off.
    /// </summary>
    [Theory]
    [InlineData("KVplumera", true)]
    [InlineData("kvplumera", false)]
    [InlineData("KVPLUMERA", false)]
    [InlineData(" KVplumera", false)]
    [InlineData("KVplumera ", false)]
    [InlineData("KV plumera", false)]
    [InlineData("beta-2026", false)]
    [InlineData("", false)]
    public void TheDebugCodeSwitchesDebugModeAndAnyOtherCodeIsStored(string code, bool isDebugCode)
    {
        StartOnInfo(language: "en", country: "fr");
        Engine.Preferences.SetString("beta_password", "earlier");
        var debugCanvas = Info.debugCanvas!;

        Info.ShowCodePanel();
        // The panel opens filled with the code stored so far.
        Assert.Equal("earlier", Info.codePanelInputField.Content);
        Info.SubmitCode(code);

        Assert.False(Info.codePanel.ActiveSelf);
        Assert.Equal(isDebugCode ? "earlier" : code, Engine.Preferences.GetString("beta_password"));
        Assert.Equal(isDebugCode, Tools.IsDebugActivate());
        Assert.Equal(isDebugCode, debugCanvas.ActiveSelf);
        // The privacy button doubles as the indicator: once debug mode is toggled it shows the
        // state and turns green.
        Assert.Equal(isDebugCode ? "Debug: True" : "Privacy policy", Info.privacyPolicyText.Content);
        Assert.Equal(isDebugCode ? new Color(0, 1, 0, 1) : Style.Sky, Info.privacyPolicyButtonImage.Color);
    }

    /// <summary>
    /// The code works as a toggle. The state is kept in the preferences as an int, 0 for off, and
    /// the code itself must never be stored as a beta code.
    /// </summary>
    [Fact]
    public void TheDebugCodeTwiceReturnsToThePreviousStateAndSurvivesARestart()
    {
        StartOnInfo(language: "en", country: "fr");

        Info.ShowCodePanel();
        Info.SubmitCode("KVplumera");
        // One frame is needed for the frame rate text to be written.
        app.HeadlessHost.Step();
        Assert.EndsWith(" fps", app.HeadlessHost.Object("DebugCanvas/Fps").GetComponent<Text>()!.Content);
        Info.ShowCodePanel();
        Info.SubmitCode("KVplumera");

        Assert.Equal("Debug: False", Info.privacyPolicyText.Content);
        Assert.False(Tools.IsDebugActivate());
        Assert.Equal(0, Engine.Preferences.GetInt("debug"));
        Assert.Equal("", Engine.Preferences.GetString("beta_password"));
    }

    /// <summary>
    /// Five taps with three frames between them count as one quick series. The text is then
    /// submitted with the panel's button and read back through GetBetaCode.
    /// </summary>
    [Fact]
    public void FiveQuickTapsOnTheVersionOpenTheCodePanelAndEnterSubmits()
    {
        StartOnInfo(language: "en", country: "fr");

        for (var tap = 0; tap < 5; tap++)
        {
            app.HeadlessHost.Tap("InfoCanvas/Version");
            app.HeadlessHost.Step(3);
        }
        Assert.True(Info.codePanel.ActiveSelf);
        Info.codePanelInputField.Content = "tester";
        app.HeadlessHost.Tap("InfoCanvas/CodePanel/Card/SubmitButton");
        app.HeadlessHost.Step();

        Assert.False(Info.codePanel.ActiveSelf);
        Assert.Equal("tester", Tools.GetBetaCode());
    }

    /// <summary>
    /// Only the exact text true makes the box active. Other texts, such as yes or True, count as
    /// off but are left in place; the default is written only over an empty value.
    /// </summary>
    [Theory]
    [InlineData("", false, "false", false)]
    [InlineData("", true, "true", true)]
    [InlineData("false", true, "false", false)]
    [InlineData("true", false, "true", true)]
    [InlineData("yes", true, "yes", false)]
    [InlineData("True", false, "True", false)]
    public void TheCheckBoxWritesItsDefaultOnlyWhenThePreferenceIsEmpty(string stored, bool defaultValue, string storedAfterStart, bool active)
    {
        var box = app.HeadlessHost.Scene.CreateObject("Box");
        var image = box.AddComponent<Image>();
        Engine.Preferences.SetString("share_public", stored);
        // Built by hand without starting the app. The fields are filled in right after adding the
        // component, because it reads the preference and picks its sprite in the first step.
        var checkBox = box.AddComponent<CheckBoxPref>();
        (checkBox.pref_key, checkBox.defaultVal, checkBox.image) = ("share_public", defaultValue, image);
        (checkBox.spriteActive, checkBox.spriteNotActive) = (Sprite.Create(new Platform.Textures.Texture2D(1, 1), "on"), Sprite.Create(new Platform.Textures.Texture2D(1, 1), "off"));

        app.HeadlessHost.Step();
        Assert.Equal(storedAfterStart, Engine.Preferences.GetString("share_public"));
        Assert.Equal(active, checkBox.isActive);
        Assert.Same(active ? checkBox.spriteActive : checkBox.spriteNotActive, image.Sprite);

        // A click stores the opposite of what is shown, so yes, shown as off, becomes true. The
        // sprite changes at once, without a step.
        checkBox.Click();
        Assert.Equal(active ? "false" : "true", Engine.Preferences.GetString("share_public"));
        Assert.Same(active ? checkBox.spriteNotActive : checkBox.spriteActive, image.Sprite);
    }

    /// <summary>
    /// Also fixes the starting value of the app's own check box: false until it is tapped.
    /// </summary>
    [Fact]
    public void TheInfoScreensCheckBoxStoresSharePublic()
    {
        StartOnInfo(language: "en", country: "fr");
        Assert.Equal("false", Tools.GetSharePublic());

        app.HeadlessHost.Tap("InfoCanvas/Side/SharePublic");
        app.HeadlessHost.Step();

        Assert.Equal("true", Tools.GetSharePublic());
    }

    /// <summary>
    /// The digest is taken over the exact text, so case, a trailing space and an accent all matter;
    /// é is hashed as its two UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "a")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661", "A")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0", "message digest ")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f", "e")]
    public void TheInternalCodeIsKnownByTheLowerCaseMd5OfItsUtf8Bytes(string code, string digest, string other)
    {
        StartOnInfo(language: "en", country: "fr");
        AppSettings.InternalCodeDigest = digest;

        Assert.True(Info.isInternalCode(code));
        Assert.False(Info.isInternalCode(other));
        // The setting is read at each call and compared with regard to case, so the same digest in
        // capitals matches no longer.
        AppSettings.InternalCodeDigest = digest.ToUpperInvariant();
        Assert.False(Info.isInternalCode(code));
    }

    /// <summary>
    /// Lines collected before the switch stay in the log. The odd suffix keeps the two texts from
    /// matching anything else the app logs.
    /// </summary>
    [Fact]
    public void TheLoggerStopsCollectingWhenDisabled()
    {
        StartOnInfo(language: "en", country: "fr");
        Log.Info("kept-line-7f3a");
        Info.logger.Enabled = false;
        Log.Info("dropped-line-7f3a");

        Assert.Contains(" Log: kept-line-7f3a\n", Info.logger.log);
        Assert.DoesNotContain("dropped-line-7f3a", Info.logger.log);
    }

    /// <summary>
    /// An open code panel takes the first press, and the screen stays; only the next one goes back
    /// to the library.
    /// </summary>
    [Fact]
    public void TheBackKeyClosesTheCodePanelThenLeaves()
    {
        StartOnInfo(language: "en", country: "fr");
        Info.ShowCodePanel();

        Engine.Scene.FindComponent<UIInput>()!.BackKey();
        app.HeadlessHost.Step(2);
        Assert.False(Info.codePanel.ActiveSelf);
        Assert.True(app.IsShowing("InfoCanvas"));

        Engine.Scene.FindComponent<UIInput>()!.BackKey();
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"));
    }

    /// <summary>
    /// The preferences must be stored before StartApp, which reads them. Being offline keeps the
    /// app on its built-in document, the one the expected texts come from, and the stored agreement
    /// lets it reach the library without further input.
    /// </summary>
    private void StartOnInfo(string language, string country)
    {
        app.Device.InternetReachability = NetworkReachability.NotReachable;
        Engine.Preferences.SetString("privacy_policy_agreement", "agree");
        Engine.Preferences.SetString("language", language);
        Engine.Preferences.SetString("country", country);
        app.StartApp();
        app.RunFramesUntil(() => app.IsShowing("LibraryCanvas"));
        app.HeadlessHost.Tap("LibraryCanvas/InfoButton");
        app.RunFramesUntil(() => app.IsShowing("InfoCanvas"));
    }

    /// <summary>Taps the middle of <paramref name="node"/> through the input model, as a finger would.</summary>
    private void TapAt(Platform.Scene.SceneObject node)
    {
        var rect = node.GetComponent<RectTransform>()!.WorldRect;
        Engine.Scene.FindComponent<UIInput>()!.Tap(new System.Numerics.Vector2((rect.XMin + rect.XMax) / 2, (rect.YMin + rect.YMax) / 2));
        app.HeadlessHost.Step();
    }

    /// <summary>
    /// Replaced buttons can still be among the children after being destroyed, so those are left
    /// out. The order is that of the grid.
    /// </summary>
    private List<LanguageButtonSelection> LanguageButtons() =>
        [.. Info.gridLanguageSelection.SceneObject.Children.Where(child => !child.IsDestroyed).Select(child => child.GetComponent<LanguageButtonSelection>()!)];

    /// <summary>
    /// A missing key ends the test with an exception instead of comparing against an empty text.
    /// </summary>
    private static string BuiltInFaq(string language) => BuiltInDocument()["faq"]![language]!.AsString;

    private static string Translated(string key, string language) => BuiltInDocument()["translations"]![key]![language]!.AsString;

    /// <summary>
    /// Parsed anew on each call from the copy in the test output folder, so a test cannot spoil it
    /// for another.
    /// </summary>
    private static JsonValue BuiltInDocument() => JsonValue.ParseFile(Path.Combine(AppContext.BaseDirectory, "BuiltIn", "app_data_v3.json"), 64 << 20);
}
