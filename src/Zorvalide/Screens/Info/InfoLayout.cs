/*
 * Lays out the info screen in code. Build asks ScreenFactory for an InfoCanvas, then the helpers
 * add nodes under its root, bind presses to methods of that canvas and store in its fields the
 * parts it works with later, so the canvas has to exist before a helper runs. The language grid is
 * left empty here: Register names BuildLanguageButton as the template for its cells, and must run
 * before a language button is instantiated by that name. The right column is placed from the top
 * down by a running y.
 */
using System.Numerics;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Builds the info screen: the FAQ card at the left; the languages, the three links and the public-sharing
/// check box at the right; the app's version (five quick taps open the code panel); the code panel above it all.</summary>
public static class InfoLayout
{
    /// <summary>
    /// Height kept free for the header: the FAQ card and the side column both end this far below
    /// the upper edge.
    /// </summary>
    private const float Top = 200;
    private const float ColumnWidth = 700;
    /// <summary>
    /// Three cells and two gaps of 14 fill ColumnWidth exactly: 3 * 224 + 2 * 14 = 700. Change
    /// cell, gap, column count and width together.
    /// </summary>
    private static readonly Vector2 LanguageCell = new(224, 150);
    private static readonly Vector2 LinkSize = new(ColumnWidth, 112);

    /// <summary>Registers the template "LanguageSelectionButton".</summary>
    public static void Register(ResourceRegistry resources) => resources.RegisterTemplate(LanguageButtonSelection.TemplateName, BuildLanguageButton);

    public static InfoCanvas Build(SceneObject parent)
    {
        var screen = ScreenFactory.Create<InfoCanvas>(parent, ScreenName.Info, Style.Cream);
        var root = screen.SceneObject;
        Ui.Header(root, "info_title", screen.GoBack);
        var quit = Ui.Node(root, "QuitButton").Place(new Vector2(1, 1), new Vector2(-Style.Margin, -Style.Margin), new Vector2(Style.RoundButtonSize));
        Ui.Button(quit, Style.SoftInk, quit.AddComponent<AndroidQuitButton>().QuitTheApp, iconName: "close", radius: Style.RoundButtonSize / 2);
        // Logger registers as a log sink in OnEnable and leaves in OnDisable, so the canvas can
        // read only messages logged while this component was enabled.
        screen.logger = root.AddComponent<Logger>();

        BuildFaq(screen, root);
        BuildSideColumn(screen, root);
        // Added to the root after the other parts, because it has to cover them. It starts hidden,
        // and five taps on the version label call ShowCodePanel.
        screen.codePanel = BuildCodePanel(screen, root);
        screen.codePanel.SetActive(false);
        return screen;
    }

    private static void BuildFaq(InfoCanvas screen, SceneObject root)
    {
        var card = Ui.Node(root, "FaqPanel");
        var rect = RectTransform.Of(card);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(Style.Margin, Style.Margin);
        // With anchors on all four corners this is an offset from the parent's size. The width
        // gives up the side column and three margins: left edge, gap between card and column,
        // right edge.
        rect.SizeDelta = new Vector2(-(3 * Style.Margin + ColumnWidth), -(Top + Style.Margin));
        // The rounded sprite needs a real size, which the offset alone does not give, so it is
        // worked out for a 1920 by 1200 parent: 1220 - 3 * Margin wide and 1000 - Margin high.
        var size = new Vector2(1920, 1200) + rect.SizeDelta;
        Ui.Shadow(card);
        Ui.Paint(card, Style.Paper, Style.Rounded(size.X, size.Y));

        var view = Ui.Fill(card, "FaqScroll").Span(Vector2.Zero, Vector2.One, 40);
        var (_, content, _) = Ui.ScrollList(view, "Content");
        screen.verticalLayout = RectTransform.Of(content);
        // Starts empty; LanguageButtonSelection.OnClick calls SetUpFaqText on the canvas after
        // each change of language.
        screen.faqText = Ui.Label(Ui.Node(content, "FaqText"), "", Style.BodySize, Style.Ink, TextAnchor.UpperLeft);
        screen.faqText.RaycastTarget = false;
    }

    private static void BuildSideColumn(InfoCanvas screen, SceneObject root)
    {
        var side = Ui.Node(root, "Side");
        var rect = RectTransform.Of(side);
        rect.AnchorMin = new Vector2(1, 0);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-Style.Margin, -Top);
        // The x anchors coincide, so x is the true width; the y anchors span the parent, so -Top
        // makes the column as high as the parent less 200, reaching its bottom edge.
        rect.SizeDelta = new Vector2(ColumnWidth, -Top);

        var y = 0f;
        Ui.Localized(Ui.Node(side, "LanguageTitle").Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(ColumnWidth, 64)), "info_language", Style.BodySize, Style.Ink, TextAnchor.MiddleLeft);
        y -= 76;
        var languages = Ui.Node(side, "Languages").Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(ColumnWidth, 2 * LanguageCell.Y + 14));
        var grid = languages.AddComponent<GridLayoutGroup>();
        grid.CellSize = LanguageCell;
        grid.Spacing = new Vector2(14, 14);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        screen.gridLanguageSelection = RectTransform.Of(languages);
        // Steps past two rows of cells, the gap between them and 40 of space: -76 - 354 = -430,
        // where the first link starts. A third row of languages would run into the links unless
        // this and the height above grow.
        y -= 2 * LanguageCell.Y + 14 + 40;

        var privacy = Link(side, "PrivacyPolicyButton", ref y, Style.Sky, screen.OpenPrivacyPolicy, "info_privacy_policy", "privacy");
        // Relies on Ui.Button using an Image as target graphic and, on the next line, on its
        // making a child named "Label" with a LocalizeText; a missing child fails here, while the
        // screen is built.
        screen.privacyPolicyButtonImage = (Image)privacy.TargetGraphic!;
        screen.privacyPolicyText = privacy.SceneObject.FindChild("Label")!.GetComponent<LocalizeText>()!;
        Link(side, "SocialButton", ref y, Style.Grape, screen.GoToCorvaneFaceBook, "info_social", "social");
        Link(side, "SupportButton", ref y, Style.Mint, screen.SendEmail, "info_contact_support", "mail");
        // The three links have moved y from -430 to -838, so the row starts at -846. CheckBox
        // takes y by value, as nothing is stacked below it.
        CheckBox(side, "SharePublic", y - 8, "share_public", false, "share_public_label");

        var version = Ui.Node(root, "Version").Place(new Vector2(1, 0), new Vector2(-Style.Margin, 12), new Vector2(ColumnWidth, 48));
        var versionText = Ui.Label(version, "v" + Engine.Device.AppVersion, Style.CaptionSize * 0.8f, Style.SoftInk, TextAnchor.MiddleRight);
        // The label has to receive pointer hits, or MultipleClick on the same node would get no
        // taps to count.
        versionText.RaycastTarget = true;
        var taps = version.AddComponent<MultipleClick>();
        taps.clickCount = 5;
        taps.onMultipleClick.AddListener(screen.ShowCodePanel);
    }

    /// <summary>
    /// Places a link at y, then lowers the caller's y by 112 + 24 = 136, so the order of the calls
    /// is the order on screen.
    /// </summary>
    private static Button Link(SceneObject side, string name, ref float y, Color color, Action onClick, string labelKey, string icon)
    {
        var node = Ui.Node(side, name).Place(new Vector2(0.5f, 1), new Vector2(0, y), LinkSize);
        y -= LinkSize.Y + 24;
        Ui.Shadow(node);
        return Ui.Button(node, color, onClick, labelKey, icon);
    }

    private static void CheckBox(SceneObject side, string name, float y, string key, bool defaultValue, string labelKey)
    {
        var row = Ui.Node(side, name).Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(ColumnWidth, 96));
        // An invisible surface that takes hits, so that a press anywhere on the row, label
        // included, reaches the row's button; only the box shows the press, being the target
        // graphic.
        Ui.Paint(row, Color.Clear, raycastTarget: true);
        var box = Ui.Node(row, "Box").Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(80));
        var boxImage = Ui.Card(box, Style.SoftInk, 20);
        // 72 centred in 80 leaves a border of 4 of the darker box on each side.
        var inside = Ui.Node(box, "Inside").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72));
        Ui.Card(inside, Style.Paper, 16);
        var tick = Ui.Fill(inside, "Tick").Span(Vector2.Zero, Vector2.One, 6);
        var checkBox = row.AddComponent<CheckBoxPref>();
        checkBox.pref_key = key;
        checkBox.defaultVal = defaultValue;
        checkBox.image = Ui.Paint(tick, Style.Mint);
        checkBox.image.PreserveAspect = true;
        checkBox.spriteActive = Engine.Resources.Load<Sprite>("Images/buttons/check");
        checkBox.spriteNotActive = Engine.Resources.Load<Sprite>("Images/background/transparent");
        var button = row.AddComponent<Button>();
        button.Colors = Style.ButtonColors;
        button.TargetGraphic = boxImage;
        button.OnClick.AddListener(checkBox.Click);
        // 110 less than the row leaves room for the 80 wide box and a gap of 30.
        var label = Ui.Node(row, "Label").Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ColumnWidth - 110, 96));
        Ui.Localized(label, labelKey, Style.CaptionSize, Style.Ink, TextAnchor.MiddleLeft);
    }

    private static SceneObject BuildCodePanel(InfoCanvas screen, SceneObject root)
    {
        var panel = Ui.Fill(root, "CodePanel");
        // The veil fills the screen and takes hits, which keeps presses from reaching the controls
        // behind the open panel.
        Ui.Paint(panel, Style.Veil, raycastTarget: true);
        var card = Ui.Node(panel, "Card").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 520));
        Ui.Shadow(card, 56);
        Ui.Card(card, Style.Paper, 56);
        Ui.Localized(Ui.Node(card, "Title").Place(new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(880, 100)), "access_code_title", Style.HeadingSize, Style.Ink);
        var fieldNode = Ui.Node(card, "InputFieldHolder").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(800, 120));
        var field = UIFactory.CreateInputField(fieldNode, "InputField");
        RectTransform.Of(field.SceneObject).Stretch();
        var fieldImage = field.GetComponent<Image>()!;
        fieldImage.Color = Style.Cream;
        // Drawn for the size of the field's holder, 800 by 120; change both together.
        fieldImage.Sprite = Style.Rounded(800, 120, 24);
        // Typed text and placeholder get the same size and inset so that they line up. The cast
        // requires the placeholder to be a Text.
        foreach (var text in new[] { field.TextComponent!, (Text)field.Placeholder! })
        {
            text.FontSize = Style.BodySize;
            text.RectTransform.SizeDelta = new Vector2(-48, 0);
        }
        field.TextComponent!.Color = Style.Ink;
        field.OnSubmit.AddListener(screen.SubmitCode);
        screen.codePanelInputField = field;
        var buttons = new Vector2(0.5f, 0);
        Ui.Button(Ui.Node(card, "CancelButton").Place(buttons, new Vector2(-200, 56), new Vector2(340, Style.ButtonHeight)), Style.Coral, screen.HideCodePanel, "access_code_cancel");
        // Reads the field at the moment of the press, while OnSubmit above hands over the text
        // itself; both ways end in SubmitCode.
        Ui.Button(Ui.Node(card, "SubmitButton").Place(buttons, new Vector2(200, 56), new Vector2(340, Style.ButtonHeight)), Style.Mint, () => screen.SubmitCode(field.Content), "access_code_ok");
        return panel;
    }

    /// <summary>
    /// Makes a blank button: flag, name and selected state come only with
    /// LanguageButtonSelection.SetUp, which needs the image and languageText assigned here and a
    /// Button on the same node. A null parent throws before a node is made.
    /// </summary>
    private static SceneObject BuildLanguageButton(SceneObject? parent)
    {
        var node = parent == null ? throw new ArgumentNullException(nameof(parent), "Language buttons are made under the info screen's grid.") : Ui.Node(parent, "LanguageSelectionButton");
        RectTransform.Of(node).SizeDelta = LanguageCell;
        var background = Ui.Card(node, Style.Paper, 28);
        background.RaycastTarget = true;
        var component = node.AddComponent<LanguageButtonSelection>();
        var button = node.AddComponent<Button>();
        // The selected language is the one that cannot be pressed: it keeps its full look.
        button.Colors = new ColorBlock(Color.White, new Color(1.06f, 1.06f, 1.06f), new Color(0.82f, 0.82f, 0.82f), Color.White);
        button.TargetGraphic = background;
        button.OnClick.AddListener(component.OnClick);
        var flag = Ui.Node(node, "Flag").Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(108, 72));
        component.image = Ui.Paint(flag, Color.White);
        component.image.PreserveAspect = true;
        flag.AddComponent<Outline>().EffectColor = Style.Shadow;
        component.languageText = Ui.Label(Ui.Node(node, "Name").Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(LanguageCell.X - 12, 50)), "", Style.CaptionSize * 0.9f, Style.Ink);
        return node;
    }
}
