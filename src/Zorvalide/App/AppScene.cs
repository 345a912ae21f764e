/*
 * Builds the whole app in one pass and returns the canvas that carries the screens. Build first
 * registers artwork, sounds and layouts, then creates the service objects, then the screens under
 * one canvas, and last gives the start screen its references to services and other screens. The
 * private helpers build the start screen's content and the overlays. Order matters: the stored
 * document is read before any screen exists, but installed only after the screens have been
 * created and connected.
 */
using System.Numerics;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;
using Zorvalide.Playback;
using Zorvalide.Screens;

namespace Zorvalide.App;

/// <summary>The app's one scene, built in code under <see cref="Engine.Scene"/>: the shared services, every screen, the black
/// overlay, the no-connection notice, the debug overlay and the pop-up holder above them all.</summary>
public static class AppScene
{
    public const string CanvasName = "AppCanvas";

    /// <summary>Registers the built-in artwork and templates, installs the stored app-data document and builds the scene.
    /// The start screen runs at the first frame. The engine's services must be installed first.</summary>
    /// <returns>The canvas of every screen; the backend sets its screen size and text measurer, and feeds the scene's <see cref="UIInput"/>.</returns>
    public static Canvas Build()
    {
        var scene = Engine.Scene;
        // Comes before any registration, so damaged preferences are logged first; the removal of
        // stale files that it starts goes on in the background while the scene is built.
        StartUp.Repair();
        Artwork.Register(Engine.Resources);
        BuiltInSounds.Register(Engine.Resources);
        PopUpTemplates.Register(Engine.Resources);
        UploadTemplates.Register(Engine.Resources);
        BookArtwork.Register(Engine.Resources);
        LibraryLayout.Register(Engine.Resources);
        BookLayout.Register(Engine.Resources);
        PlayerLayout.Register(Engine.Resources);
        RecorderLayout.Register(Engine.Resources);
        InfoLayout.Register(Engine.Resources);

        scene.CreateObject("GlobalVariable").AddComponent<GlobalVariable>();
        var translation = scene.CreateObject("Translation").AddComponent<Translation>();
        var library = scene.CreateObject("Library").AddComponent<Library>();
        var serverInterface = scene.CreateObject("ServerInterface").AddComponent<ServerInterface>();
        // Both references are set before ReadStoredDocument, so the first call on the server
        // interface already finds them.
        serverInterface.library = library;
        serverInterface.translation = translation;
        // Only read at this point and kept in a local; InstallStoredDocument takes it once the
        // screens stand.
        var storedDocument = serverInterface.ReadStoredDocument();
        scene.CreateObject("EventSystem").AddComponent<UIInput>();
        scene.CreateObject(Record.AudioListenerName).AddComponent<AudioOutputCapture>();

        var canvasObject = scene.CreateObject(CanvasName);
        var canvas = canvasObject.AddComponent<Canvas>();

        var boot = ScreenFactory.Create<BootCanvas>(canvasObject, ScreenName.Boot, Style.Sun, visible: true);
        LanguageSelection.Create(canvasObject);
        var libraryCanvas = LibraryCanvas.Create(canvasObject, library, serverInterface);
        var bookCanvas = BookCanvas.Create(canvasObject, library, libraryCanvas);
        var info = InfoCanvas.Create(canvasObject);
        // Subscribed before InstallStoredDocument runs, so an FAQ announced during that call
        // reaches the info screen.
        serverInterface.FaqInstalled += info.SetJson;
        ScanCanvas.Create(canvasObject, library);
        ReviewCanvas.Create(canvasObject);
        FacePhotoCanvas.Create(canvasObject, bookCanvas.bookContent);
        var photoCanvas = PhotoCanvas.Create(canvasObject);
        // One player serves both the photo screen and the recording audio interface created next,
        // so it has to exist before either is connected.
        photoCanvas.animationPlayer = AnimationPlayer.Create(canvasObject);
        RecordingAudioInterface.Create(photoCanvas.animationPlayer);
        CreateBlackCanvas(canvasObject);
        var notice = CreateInternetConnectionCanvas(canvasObject);
        // The library, book and start screens share this one notice object, and with it one
        // message panel.
        libraryCanvas.internetConnectionCanvas = notice;
        bookCanvas.internetConnectionCanvas = notice;
        var debug = CreateDebugCanvas(canvasObject);
        info.debugCanvas = debug;
        // Created after the screens and overlays so that pop-ups lie above them; a new overlay
        // belongs before this line.
        Ui.Fill(canvasObject, "PopUpHolder");
        serverInterface.InstallStoredDocument(storedDocument);

        // Both screens are built and connected first and hidden afterwards; the start screen
        // receives their scene objects below as libraryUI and bookUI.
        libraryCanvas.SceneObject.SetActive(false);
        bookCanvas.SceneObject.SetActive(false);
        boot.serverInterface = serverInterface;
        boot.library = library;
        boot.translation = translation;
        boot.libraryCanvas = libraryCanvas;
        boot.libraryUI = libraryCanvas.SceneObject;
        boot.bookUI = bookCanvas.SceneObject;
        boot.debugCanvas = debug;
        boot.internetConnectionCanvas = notice;
        boot.privacyPolicyPanel = CreateBootContent(boot);
        return canvas;
    }

    /// <summary>The start screen's face, and its privacy notice (returned).</summary>
    private static SceneObject CreateBootContent(BootCanvas boot)
    {
        var root = boot.SceneObject;
        Ui.Label(Ui.Node(root, "AppName").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(1400, 200)), "Zorvalide", Style.DisplaySize * 1.5f, Style.Ink);
        var eyes = Ui.Node(root, "Eyes").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(320, 160));
        Ui.Paint(eyes, Color.White);
        eyes.AddComponent<EyesLoopAnimation>();

        var panel = Ui.Fill(root, "PrivacyPolicyPanel");
        // The veil fills the whole screen and is a raycast target, so pointer hits beside the card
        // land on it and not on what lies behind.
        Ui.Paint(panel, Style.Veil, raycastTarget: true);
        var holder = Ui.Node(panel, "CardHolder").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1300, 820));
        // Sits on the fixed 1300 by 820 holder, which the card fills, so the card and its contents
        // are fitted as one piece.
        holder.AddComponent<ShrinkToFit>();
        var card = Ui.Fill(holder, "Card");
        Ui.Shadow(card, 56);
        Ui.Card(card, Style.Paper, 56);
        Ui.Localized(Ui.Node(card, "Title").Place(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(1160, 110)), "privacy_policy_title", Style.HeadingSize, Style.Ink);
        Ui.Localized(Ui.Node(card, "Message").Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(1160, 330)), "privacy_policy_message", Style.BodySize, Style.SoftInk);
        var read = Ui.Node(card, "ReadPolicyButton").Place(new Vector2(0.5f, 0), new Vector2(0, 216), new Vector2(760, 84));
        Ui.Button(read, Style.Paper, boot.ClickReadPrivacyPolicy);
        Ui.Localized(Ui.Fill(read, "Label"), "privacy_policy_read", Style.BodySize, Style.Sky);
        // A painted strip of fixed width, 440 by 4, so it does not follow the length of the
        // translated label.
        Ui.Paint(Ui.Node(read, "Underline").Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(440, 4)), Style.Sky);
        var buttonSize = new Vector2(480, Style.ButtonHeight);
        // The two buttons stand 560 apart and are 480 wide, which leaves a gap of 80 between them;
        // a wider button needs larger offsets.
        Ui.Button(Ui.Node(card, "DisagreeButton").Place(new Vector2(0.5f, 0), new Vector2(-280, 64), buttonSize), Style.Coral, boot.ClickDisagreePrivacyPolicy, "privacy_policy_disagree");
        Ui.Button(Ui.Node(card, "AgreeButton").Place(new Vector2(0.5f, 0), new Vector2(280, 64), buttonSize), Style.Mint, boot.ClickAgreePrivacyPolicy, "privacy_policy_agree");
        return panel;
    }

    /// <summary>
    /// Gets no style from the factory call (null) and is painted plain black here instead.
    /// </summary>
    private static void CreateBlackCanvas(SceneObject parent)
    {
        var black = ScreenFactory.Create<BlackCanvas>(parent, ScreenName.Black, null);
        Ui.Paint(black.SceneObject, Color.Black);
    }

    /// <summary>
    /// Builds the notice with its component on the root, which stays active, while only the message
    /// panel starts hidden. Hiding the root instead would deactivate the component's own object.
    /// </summary>
    private static InternetConnectionCanvas CreateInternetConnectionCanvas(SceneObject parent)
    {
        var root = Ui.Fill(parent, "InternetConnectionCanvas");
        var notice = root.AddComponent<InternetConnectionCanvas>();
        var panel = Ui.Node(root, "MessagePanel").Place(new Vector2(0.5f, 1), new Vector2(0, -Style.Margin), new Vector2(1100, 140));
        Ui.Card(panel, Style.Coral);
        Ui.Localized(Ui.Fill(panel, "Message"), "no_internet_connection", Style.BodySize, Color.White);
        notice.messagePanel = panel;
        panel.SetActive(false);
        return notice;
    }

    /// <summary>
    /// Builds the frame-rate display and returns its root switched off as a whole, unlike the
    /// connection notice; the info and start screens both receive this object.
    /// </summary>
    private static SceneObject CreateDebugCanvas(SceneObject parent)
    {
        var root = Ui.Fill(parent, "DebugCanvas");
        var fps = Ui.Node(root, "Fps").Place(new Vector2(0, 0), new Vector2(16, 16), new Vector2(300, 60));
        // The label starts empty and is handed to the component, which holds it as its fps field.
        root.AddComponent<DebugCanvas>().fps = Ui.Label(fps, "", Style.CaptionSize, Style.Ink, TextAnchor.LowerLeft);
        root.SetActive(false);
        return root;
    }
}
