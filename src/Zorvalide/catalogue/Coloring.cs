/*
 * Builds one page row from its JSON entry and keeps it in step with the selected user's files.
 * SetUp links the row to its book and story, reads the title and flags for the edition's country,
 * creates an animation for each scene found in the package and ends in Regenerate. Regenerate
 * checks the disk for photo.png and derives the buttons, pictures and material from that, so it
 * has to run again when the photo or the selected user changes.
 */
using Zorvalide.App;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Zorvalide.Playback;
using Zorvalide.Screens;

namespace Zorvalide.Catalogue;

/// <summary>One colouring page of a story: its row with the page or the child's colouring, its per-user photo,
/// its material and the animations of its scenes.</summary>
public sealed class Coloring : Component
{
    /// <summary>
    /// Each scene has its own sound folder. The two are looked up independently, so a page may have
    /// none, either or both.
    /// </summary>
    private static readonly (string Scene, string SoundFolder)[] SceneFiles = [("scene.fbx", "sounds"), ("scene_1.fbx", "sounds_1")];

    public Text? title;
    public RawImage? rawImage;
    public SceneObject? photoButton;
    public SceneObject? playButton;
    public SceneObject? retakePhotoButton;
    public SceneObject? microphoneButton;
    public RawImage? rawImageFirstPreview;
    public RawImage? rawImageSecondPreview;

    public string path = "";
    public string nameId = "";
    public Book book = null!;
    public BookVersion bookVersion = null!;
    public Story? story;
    public bool canExport;
    public bool canRecord;
    public bool hasPhoto;
    public Texture2D? texture;
    public Material? material;
    /// <summary>
    /// SetUp only appends here, so running it twice on one instance would list the scenes twice.
    /// </summary>
    public readonly List<ZVAnimation> associatedZVAnimations = [];

    /// <param name="jsonData">The page entry: "path", "name", "versions", and optionally "config".</param>
    public void SetUp(JsonValue jsonData, BookVersion pBookVersion, RawImage? pRawImageFirstPreview, RawImage? pRawImageSecondPreview, Story pStory)
    {
        rawImageFirstPreview = pRawImageFirstPreview;
        rawImageSecondPreview = pRawImageSecondPreview;
        story = pStory;
        // Used as a folder name both in the package and in the user's directory, so it has to be a
        // single path segment.
        path = SafePath.RequireSegment(jsonData.RequireText("path"), "colouring path");
        nameId = jsonData.RequireText("name");
        bookVersion = pBookVersion;
        book = pBookVersion.book;

        // Null when the page has no entry for this country: the title is hidden and the flags keep
        // their defaults, but animations and picture are still set up.
        var version = jsonData.RequireObject("versions")[bookVersion.countryCode];
        title?.SceneObject.SetActive(version != null);
        if (version != null)
        {
            var pageTitle = version.RequireText("title");
            if (title != null)
            {
                title.Content = pageTitle;
            }
            ReadFlags(version);
        }

        var config = jsonData["config"];
        foreach (var (scene, soundFolder) in SceneFiles)
        {
            if (!BundleContains(scene))
            {
                continue;
            }
            // A scene that fails is logged and left out, so the other scene and the rest of the
            // row still get built.
            try
            {
                associatedZVAnimations.Add(new ZVAnimation(GetAssetsPath(), scene, soundFolder, this, pStory.bookContent.materials, config));
            }
            catch (Exception error)
            {
                Log.Error("Error during SetUp ZVAnimation: " + error.Message);
            }
        }
        // Has to follow the loop: the play and microphone buttons depend on the animations
        // collected there.
        Regenerate();
    }

    /// <summary>Shows the row as the selected profile's files say: the colouring or the printed page, and the buttons that fit.</summary>
    public void Regenerate()
    {
        // A snapshot of the disk at this moment; PhotoExist looks again on each call.
        hasPhoto = PhotoExist();
        playButton?.SetActive(hasPhoto && associatedZVAnimations.Count > 0);
        photoButton?.SetActive(!hasPhoto);
        retakePhotoButton?.SetActive(hasPhoto);
        microphoneButton?.SetActive(hasPhoto && HaveAudioRecordAssociate());

        texture = hasPhoto ? GetPhotoTexture() : GetPageTexture();
        foreach (var image in new[] { rawImage, rawImageFirstPreview, rawImageSecondPreview })
        {
            if (image != null)
            {
                image.Texture = texture;
            }
        }
        // The story checks the photo files itself. During SetUp this row is not yet in the story's
        // list, so Story.SetUp refreshes the buttons once more at its end.
        story?.UpdateExportRecordButtons();

        // The images above may receive no texture, but the material needs one: without photo or
        // page picture it takes the built-in transparent image, and failing that a new 2×2
        // texture.
        var shown = texture ?? Engine.Resources.Load<Texture2D>("Images/background/transparent") ?? new Texture2D(2, 2);
        // Created once and then only given another texture, so whoever holds the material sees the
        // new picture. It is still null while SetUp constructs the animations.
        if (material != null)
        {
            material.MainTexture = shown;
        }
        else
        {
            material = Tools.CreateTransparentMaterialWithTexture(shown);
        }
    }

    /// <summary>This page's folder inside the package: assets/books/P/C.</summary>
    public string GetAssetsPath() => Tools.CombinePaths(book.GetAssetsPath(), path);

    /// <summary>
    /// Comparing with true turns a book without a loaded package into false.
    /// </summary>
    public bool BundleContains(string ressourcePath) => book.bundle?.Contains(Tools.CombinePaths(GetAssetsPath(), ressourcePath)) == true;

    public string GetPath() => Tools.CombinePaths(book.GetPath(), path);

    /// <summary>
    /// Contains the selected user's id, so the result changes with the profile and should not be
    /// kept across a switch.
    /// </summary>
    public string GetLocalPath() =>
        Tools.CombinePaths(Engine.Folders.PersistentDataPath, UsersManager.GetSelectedUserId().ToString(System.Globalization.CultureInfo.InvariantCulture), GetPath());

    public string GetPhotoPath() => Tools.CombinePaths(GetLocalPath(), "photo.png");

    public bool PhotoExist() => File.Exists(GetPhotoPath());

    public Texture2D GetPhotoTexture() => Tools.TextureFromPath(GetPhotoPath());

    /// <summary>The package's uncoloured page; none, with the missing asset logged, when the package has no picture.</summary>
    public Texture2D? GetPageTexture() => book.LoadRessource<Texture2D>(Tools.CombinePaths(path, "image.png"));

    public byte[] GetPhotoByte() => File.ReadAllBytes(GetPhotoPath());

    public bool HaveAudioRecordAssociate() => associatedZVAnimations.Exists(animation => animation.audioRecordings.Count > 0);

    public void PhotoButtonClick() => GoFromBookCanvas("PhotoCanvas");

    public void PlayButtonClick() => GoFromBookCanvas("AnimationPlayer");

    public void MicrophoneButtonClick() => GoFromBookCanvas("AnimationPlayer");

    /// <summary>
    /// Both keys are optional, and "record" is looked at only when "export" is present. A flag that
    /// is not read stays false.
    /// </summary>
    private void ReadFlags(JsonValue version)
    {
        if (version["export"] == null)
        {
            return;
        }
        canExport = version.RequireFlag("export");
        if (version["record"] == null)
        {
            return;
        }
        canRecord = version.RequireFlag("record");
    }

    private static void GoFromBookCanvas(string screen) => Transition.GetCanvasGroupWithName("BookCanvas")?.CanvasTransition(screen);
}
