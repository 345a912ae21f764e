/*
 * Checks how `ZVAnimation` picks a material for a mesh, finds its sound files, reads timed events
 * from JSON and loads its scene. A test first adds the files it needs to a `BookPackage`, then
 * calls `Make`, which opens the package and builds an animation over the shared `materials` table.
 * Package files must therefore be added before `Make`, while materials can be added after it, as
 * the table is read when a mesh is looked up. Tests that need the scene go on to `LoadToTheEnd`,
 * which steps the headless host until the load task is done.
 */
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Playback;

public sealed class ZVAnimationTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly BookPackage package;
    private readonly OrderedDictionary<string, Material> materials = [];

    public ZVAnimationTests() => package = new BookPackage(app);

    public void Dispose()
    {
        package.Dispose();
        app.Dispose();
    }

    /// <summary>
    /// Both keys are prefixes of `tree_01`, so the table's insertion order decides: with `tree`
    /// first, the exact key `tree_01` is passed over. A longer match gets no preference.
    /// </summary>
    [Theory]
    [InlineData(new[] { "tree", "tree_01" }, "tree")]
    [InlineData(new[] { "tree_01", "tree" }, "tree_01")]
    public void TheFirstTableKeyThatBeginsTheMeshNameWins(string[] keys, string expected)
    {
        var animation = Make();
        foreach (var key in keys)
        {
            materials[key] = Named(key);
        }

        Assert.Equal(expected, animation.GetMaterialForMeshName("tree_01").Name);
    }

    /// <summary>
    /// `leaf_1` begins with both `leaf` and `le`, and the earlier entry in the JSON wins, giving
    /// `c3` and not `bark`. `stone` matches neither a table key nor a prefix, so it gets the shared
    /// transparent material and a warning with the scene's path.
    /// </summary>
    [Fact]
    public void AnOtherMeshNamePrefixMapsToATableKeyAndAnUnknownMeshGetsTheTransparentMaterial()
    {
        package.Add(BookPackage.PagePath + "scene.fbx.json", """{"other_mesh_name":{"fern":"nothing","leaf":"c3","le":"bark"}}""");
        var animation = Make();
        materials["c3"] = Named("c3");
        materials["bark"] = Named("bark");

        Assert.Equal("c3", animation.GetMaterialForMeshName("leaf_1").Name);
        Assert.Same(Tools.GetTransparentMaterial(), animation.GetMaterialForMeshName("stone"));
        Assert.Contains("Fbx: assets/books/b1/c3/scene.fbx Cannot find material for mesh with name: stone", app.LogTexts(LogLevel.Warning));
    }

    /// <summary>
    /// The book's edition is French here. An `all` file wins over an `fr` file, for the sound and
    /// the background alike. The second row has no `all` file, so `fr` is used; in the third,
    /// `en.mp3` is not taken as a fallback, which leaves the sound null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "all.mp3", "fr.mp3" }, "assets/books/b1/c3/sounds/all.mp3", null)]
    [InlineData(new[] { "fr.mp3", "en.mp3", "fr_background.mp3" }, "assets/books/b1/c3/sounds/fr.mp3", "assets/books/b1/c3/sounds/fr_background.mp3")]
    [InlineData(new[] { "en.mp3", "all_background.mp3", "fr_background.mp3" }, null, "assets/books/b1/c3/sounds/all_background.mp3")]
    public void SoundsForEveryLanguageComeBeforeTheLanguagesOwn(string[] files, string? sound, string? background)
    {
        foreach (var file in files)
        {
            package.Add(BookPackage.PagePath + "sounds/" + file, [1]);
        }

        var animation = Make();

        Assert.Equal(sound, animation.soundAssetPath);
        Assert.Equal(background, animation.backgroundSoundAssetPath);
    }

    /// <summary>
    /// A configuration takes the place of the file's `audio_record` even when it is an empty
    /// object, as `bare` shows, while `switch_texture` is still read from the file. The events are
    /// not sorted by time: in `fromFile` the switch at 4 comes before the narration at 2.
    /// </summary>
    [Fact]
    public void AColouringConfigurationReplacesTheFilesNarrationsButNotItsTextureSwitches()
    {
        package.Add(BookPackage.PagePath + "scene.fbx.json", """
            {"audio_record":[{"id":"file_voice","length":3,"start_at":2,"text":{"fr":"x"}}],
             "switch_texture":[{"mesh":"Body","texture":"night","start_at":4}]}
            """);

        var configured = Make(JsonValue.Parse("""{"optional_audio_record":{"id":"mine","length":5,"start_at":1.5,"text":{"en":"Hi"}}}"""));
        var bare = Make(JsonValue.Parse("{}"));
        var fromFile = Make();

        Assert.True(configured.audioRecordingIsOptional);
        var slot = Assert.Single(configured.audioRecordings);
        Assert.EndsWith("/books/b1/audio_record/mine.wav", slot.filePath);
        // The narration has only an `en` text and the edition is French, so a placeholder is used
        // rather than the other language.
        Assert.Equal("- No Text -", slot.text);
        Assert.Equal([typeof(AudioRecording), typeof(SwitchTexture)], configured.animationEvents.Select(item => item.GetType()));
        Assert.Empty(bare.audioRecordings);
        Assert.Single(bare.switchTexture);
        Assert.Equal([typeof(SwitchTexture), typeof(AudioRecording)], fromFile.animationEvents.Select(item => item.GetType()));
        Assert.False(fromFile.audioRecordingIsOptional);
    }

    /// <summary>
    /// An empty `audio_record` list still counts as the required kind, unlike the
    /// `optional_audio_record` key.
    /// </summary>
    [Fact]
    public void AnEmptyAudioRecordListGivesNoSlotsAndARequiredNarration()
    {
        var animation = Make(JsonValue.Parse("""{"audio_record":[]}"""));

        Assert.Empty(animation.audioRecordings);
        Assert.False(animation.audioRecordingIsOptional);
    }

    [Fact]
    public void NarrationTextsTakeTheEditionsLanguageWithLineBreaksAndAStartAtZeroWarns()
    {
        var animation = Make(JsonValue.Parse("""{"audio_record":[{"id":"v","length":3,"start_at":0,"text":{"en":"No","fr":"Il était\nune fois"}}]}"""));

        Assert.Equal("Il était\nune fois", animation.audioRecordings[0].text);
        Assert.Contains("AudioRecording StartAt should not be at 0", app.LogTexts(LogLevel.Warning));
    }

    /// <summary>
    /// Both comparisons are strict: between 1 and 2, the events at exactly 1 and 2 are left out.
    /// Moving the lower bound to 0.5 brings in the one at 1, and an interval of no width holds
    /// nothing, even with an event at 1.5.
    /// </summary>
    [Fact]
    public void EventsAreBetweenTheTwoTimesWithBothBoundsLeftOut()
    {
        package.Add(BookPackage.PagePath + "scene.fbx.json", """
            {"switch_texture":[{"mesh":"a","texture":"t","start_at":1},{"mesh":"b","texture":"t","start_at":1.5},{"mesh":"c","texture":"t","start_at":2}]}
            """);
        var animation = Make();

        Assert.Equal(["b"], animation.GetAnimationEventWithStartBetween(1f, 2f).Cast<SwitchTexture>().Select(item => item.mesh));
        Assert.Equal(["a", "b"], animation.GetAnimationEventWithStartBetween(0.5f, 2f).Cast<SwitchTexture>().Select(item => item.mesh));
        Assert.Empty(animation.GetAnimationEventWithStartBetween(1.5f, 1.5f));
    }

    [Fact]
    public void TheLoadDressesTheHiddenSceneFindsItsCameraAndReadsItsSounds()
    {
        package.Add(BookPackage.PagePath + "scene.fbx", BookPackage.Scene())
            .Add(BookPackage.PagePath + "scene.fbx.json", """{"other_mesh_name":{"leaf":"c3"},"extra_prefab":["hat.fbx"]}""")
            .Add("assets/books/b1/extra/hat.fbx", BookPackage.Scene(withClip: false, withCamera: false))
            .Add(BookPackage.PagePath + "sounds/all.mp3", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.mp3")));
        var animation = Make();
        materials["body"] = Named("body");
        materials["c3"] = Named("c3");
        var holder = app.HeadlessHost.Scene.CreateObject("SceneHolder");

        LoadToTheEnd(animation, holder);

        Assert.True(animation.ElementsAvailables());
        var scene = animation.scene!;
        Assert.Same(holder, scene.Parent);
        Assert.False(scene.ActiveSelf);
        // `Body` finds the key `body`, so the match ignores case; `leaf_1` reaches `c3` through
        // `other_mesh_name`.
        Assert.Equal("body", scene.FindChild("Body")!.GetComponent<Renderer>()!.Material!.Name);
        Assert.Equal("c3", scene.FindChild("tree/leaf_1")!.GetComponent<Renderer>()!.Material!.Name);
        // An extra prefab hangs under the scene as a child named after its file, `hat.fbx` giving
        // `hat`, with its own nodes below it.
        Assert.NotNull(scene.FindChild("hat/tree/leaf_1"));
        Assert.Equal("camera", animation.sceneCameraHolderTransform!.SceneObject.Name);
        Assert.False(animation.animation!.PlayAutomatically);
        Assert.Equal(WrapMode.Once, animation.animation.Clip!.WrapMode);
        Assert.Equal(10f, animation.animationState!.Length);
        Assert.Equal(2, animation.audioClip!.Channels);
        Assert.Null(animation.backgroundAudioClip);

        animation.UnloadScene();
        Assert.False(animation.elementsLoaded);
        Assert.Null(animation.scene);
        Assert.Null(animation.animationState);
    }

    /// <summary>
    /// 800 samples at 8000 Hz last 0.1 s, and the 1600 written before the second load last 0.2 s,
    /// so a clip kept from the first load would fail the last assertion. No file is written for
    /// `v2`, whose clip stays null without stopping the load.
    /// </summary>
    [Fact]
    public void EveryLoadReadsTheNarrationFilesAgain()
    {
        package.Add(BookPackage.PagePath + "scene.fbx", BookPackage.Scene());
        var animation = Make(JsonValue.Parse("""{"audio_record":[{"id":"v1","length":3,"start_at":2,"text":{}},{"id":"v2","length":3,"start_at":5,"text":{}}]}"""));
        var holder = app.HeadlessHost.Scene.CreateObject("SceneHolder");
        var first = animation.audioRecordings[0];
        Directory.CreateDirectory(Path.GetDirectoryName(first.filePath)!);
        File.WriteAllBytes(first.filePath, WavEncoder.Encode(new AudioClip("v1", new float[800], 1, 8000)));

        LoadToTheEnd(animation, holder);
        Assert.Equal(0.1f, first.audioClip!.Length, 4);
        Assert.Null(animation.audioRecordings[1].audioClip);

        animation.UnloadScene();
        File.WriteAllBytes(first.filePath, WavEncoder.Encode(new AudioClip("v1", new float[1600], 1, 8000)));
        LoadToTheEnd(animation, holder);

        Assert.Equal(0.2f, first.audioClip!.Length, 4);
    }

    /// <summary>
    /// The three faults differ in what follows: without a scene or an animation the elements are
    /// not available, but a missing camera is only logged and the animation still counts as ready.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "Cannot load scene at path:assets/books/b1/c3/scene.fbx", false)]
    [InlineData(true, false, true, "No animation component in the scene found.", false)]
    [InlineData(true, true, false, "Could not find camera gameObject in currentScene.", true)]
    public void AMissingSceneAnimationOrCameraIsLogged(bool withScene, bool withClip, bool withCamera, string error, bool ready)
    {
        if (withScene)
        {
            package.Add(BookPackage.PagePath + "scene.fbx", BookPackage.Scene(withClip, withCamera));
        }
        var animation = Make();

        var task = app.HeadlessHost.Scene.CreateObject("runner").AddComponent<Runner>().StartTask(animation.Load(app.HeadlessHost.Scene.CreateObject("SceneHolder")));
        app.RunUntil(() => task.IsDone);

        Assert.Contains(error, app.LogTexts(LogLevel.Error));
        Assert.Equal(ready, animation.ElementsAvailables());
    }

    /// <summary>
    /// The missing extra comes first in the list, so `hat.fbx` is left out although it exists; the
    /// scene itself still ends up loaded.
    /// </summary>
    [Fact]
    public void AFailingExtraStopsTheExtrasAfterItButNotTheLoad()
    {
        package.Add(BookPackage.PagePath + "scene.fbx", BookPackage.Scene())
            .Add(BookPackage.PagePath + "scene.fbx.json", """{"extra_prefab":["missing.fbx","hat.fbx"]}""")
            .Add("assets/books/b1/extra/hat.fbx", BookPackage.Scene(withClip: false, withCamera: false));
        var animation = Make();

        LoadToTheEnd(animation, app.HeadlessHost.Scene.CreateObject("SceneHolder"));

        Assert.Contains(app.LogTexts(LogLevel.Error), text => text.StartsWith("Error loading extra: ", StringComparison.Ordinal));
        Assert.Null(animation.scene!.FindChild("hat"));
        Assert.True(animation.elementsLoaded);
    }

    [Fact]
    public void ATextureSwitchGivesTheNamedNodeTheTablesMaterial()
    {
        package.Add(BookPackage.PagePath + "scene.fbx", BookPackage.Scene())
            .Add(BookPackage.PagePath + "scene.fbx.json", """{"switch_texture":[{"mesh":"leaf_1","texture":"night","start_at":4}]}""");
        var animation = Make();
        materials["night"] = Named("night");
        LoadToTheEnd(animation, app.HeadlessHost.Scene.CreateObject("SceneHolder"));

        // The node and the material are both found through the animation, so null will do for the
        // first argument.
        animation.switchTexture[0].Start(null!, animation);

        Assert.Equal("night", animation.scene!.FindChild("tree/leaf_1")!.GetComponent<Renderer>()!.Material!.Name);
    }

    /// <summary>
    /// Opens the package for each animation it builds. With a null `config`, the narrations come
    /// from the scene's own JSON file.
    /// </summary>
    private ZVAnimation Make(JsonValue? config = null)
    {
        var coloring = package.Open();
        return new ZVAnimation(coloring.GetAssetsPath(), "scene.fbx", "sounds", coloring, materials, config);
    }

    /// <summary>
    /// `Load` is a task that is carried on from frame to frame, so it needs a component in the
    /// scene to run it and a host that is stepped until it ends.
    /// </summary>
    private void LoadToTheEnd(ZVAnimation animation, Platform.Scene.SceneObject holder)
    {
        var task = holder.Scene.CreateObject("runner").AddComponent<Runner>().StartTask(animation.Load(holder));
        app.RunUntil(() => task.IsDone);
    }

    private static Material Named(string name) => new(BuiltInScene3D.BodyShader) { Name = name };

    private sealed class Runner : Platform.Scene.Component;
}
