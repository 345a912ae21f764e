using System.Collections;
using Zorvalide.Foundation;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Http;
using Zorvalide.Platform.Json;
using Zorvalide.Platform.Packages;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;

namespace Zorvalide.Catalogue;

/// <summary>
/// One animated scene of a colouring page: where its scene, extra information and soundtracks are in
/// the book's package, its timed events, and its step-wise load into the player's scene holder, where
/// every mesh gets the material of the table whose key begins its name.
/// </summary>
public sealed class ZVAnimation
{
    public bool hasFacePhotoMesh;
    public readonly string basePath;
    public readonly string? soundAssetPath;
    public readonly string? backgroundSoundAssetPath;
    public readonly string bookAssetsPath;
    public readonly string fbxAssetPath;
    public readonly ContentPackage bundle;
    public readonly BookVersion bookVersion;

    /// <summary>Mesh-name prefix → key of the material table, in file order.</summary>
    public readonly OrderedDictionary<string, string> otherMeshName = [];
    public readonly List<string> extraPrefab = [];
    public readonly List<AudioRecording> audioRecordings = [];
    public bool audioRecordingIsOptional;
    public readonly List<SwitchTexture> switchTexture = [];
    public readonly List<AnimationEvent> animationEvents = [];
    public readonly Coloring coloring;
    public Animation? animation;
    public AnimationState? animationState;
    public SceneObject? scene;
    public AudioClip? audioClip;
    public AudioClip? backgroundAudioClip;

    /// <summary>The material table of the book content, shared with every animation of the book.</summary>
    public readonly OrderedDictionary<string, Material> materials;
    public Transform3D? sceneCameraHolderTransform;
    public bool elementsLoaded;

    /// <param name="pBaseAssetsPath">The colouring's folder in the package.</param>
    /// <param name="fbxName">"scene.fbx" or "scene_1.fbx".</param>
    /// <param name="pSoundDir">"sounds" or "sounds_1".</param>
    /// <param name="extraConfig">The colouring's "config", or none.</param>
    /// <exception cref="InvalidOperationException">The colouring's book has no loaded package.</exception>
    public ZVAnimation(string pBaseAssetsPath, string fbxName, string pSoundDir, Coloring pColoring, OrderedDictionary<string, Material> pMaterials, JsonValue? extraConfig)
    {
        basePath = pBaseAssetsPath;
        coloring = pColoring;
        materials = pMaterials;
        bookVersion = pColoring.bookVersion;
        bookAssetsPath = pColoring.book.GetAssetsPath();
        bundle = pColoring.book.bundle ?? throw new InvalidOperationException("The book " + pColoring.book.path + " has no loaded package.");

        var read = PageScene.Read(bundle, basePath, new SceneFile(fbxName, pSoundDir), extraConfig);
        fbxAssetPath = read.ScenePath;
        if (read.NarrationFromConfig)
        {
            AddNarration(read.Narration);
            AddExtraInfo(read.ExtraInfo);
        }
        else
        {
            AddExtraInfo(read.ExtraInfo);
            AddNarration(read.Narration);
        }

        soundAssetPath = GetSoundAssetPath(read.SoundFolder, bookVersion.languageCode);
        backgroundSoundAssetPath = GetSoundAssetPath(read.SoundFolder, bookVersion.languageCode, PackageLayout.BackgroundSuffix);
    }

    /// <summary>Reads the narration slots: one optional slot, or the required ones.</summary>
    public void SetAudioRecordConfig(JsonValue extraConfig) => AddNarration(NarrationConfig.Read(extraConfig));

    /// <summary>Reads the scene's extra information: face photo flag, extra templates, mesh-name prefixes, texture switches.</summary>
    public void SetExtraInfo(JsonValue extraInfo) => AddExtraInfo(SceneExtraInfo.Read(extraInfo));

    private void AddNarration(NarrationConfig narration)
    {
        audioRecordingIsOptional = narration.IsOptional;
        foreach (var slot in narration.Slots)
        {
            audioRecordings.Add(new AudioRecording(slot, bookVersion, narration.IsOptional));
        }
        animationEvents.AddRange(audioRecordings);
    }

    private void AddExtraInfo(SceneExtraInfo extraInfo)
    {
        hasFacePhotoMesh = extraInfo.HasFacePhotoMesh;
        extraPrefab.AddRange(extraInfo.ExtraPrefab.Select(name => PackageLayout.Extra(bookAssetsPath, name)));
        foreach (var (prefix, key) in extraInfo.OtherMeshName)
        {
            otherMeshName[prefix] = key;
        }
        switchTexture.AddRange(extraInfo.SwitchTexture.Select(item => new SwitchTexture { mesh = item.Mesh, texture = item.Texture, startAt = item.StartAt }));
        animationEvents.AddRange(switchTexture);
    }

    public string? GetSoundAssetPath(string soundAssetDir, string languageCode) => GetSoundAssetPath(soundAssetDir, languageCode, "");

    /// <summary>The sound for every language ("all" + suffix), else the language's own, else none.</summary>
    public string? GetSoundAssetPath(string soundAssetDir, string languageCode, string suffix) =>
        PackageLayout.FindSound(bundle.Contains, soundAssetDir, languageCode, suffix);

    /// <summary>Loads the scene under <paramref name="sceneHolder"/>, hidden, dressed and with its sounds and narrations.</summary>
    public IEnumerator Load(SceneObject sceneHolder)
    {
        // A scene destroyed with its holder leaves the mark of its last load behind.
        elementsLoaded = false;
        var request = AssetRequest<SceneTemplate>.Start(bundle, fbxAssetPath);
        while (!request.IsDone)
        {
            yield return Wait.EndOfFrame;
        }
        var template = request.Asset;
        if (template == null)
        {
            Log.Error("Cannot load scene at path:" + fbxAssetPath);
            yield break;
        }
        scene = template.Instantiate(sceneHolder);
        scene.SetActive(false);

        animation = scene.GetComponent<Animation>();
        if (animation == null)
        {
            Log.Error("No animation component in the scene found.");
            yield break;
        }
        animation.PlayAutomatically = false;
        if (animation.Clip != null)
        {
            animation.Clip.WrapMode = WrapMode.Once;
        }

        ApplyMaterialToMeshes();
        SetupSounds();
        try
        {
            InstantiateExtra(scene);
        }
        catch (Exception error)
        {
            Log.Error("Error loading extra: " + error.Message);
        }

        animationState = animation.LastOrDefault();

        var cameraNode = Tools.FindChildByName("camera", scene);
        sceneCameraHolderTransform = cameraNode == null ? null : Transform3D.Of(cameraNode);
        if (cameraNode == null)
        {
            Log.Error("Could not find camera gameObject in currentScene.");
        }

        foreach (var recording in audioRecordings)
        {
            if (File.Exists(recording.filePath))
            {
                using var wav = WebRequest.GetLocalFile(Path.GetFullPath(recording.filePath));
                wav.Send();
                while (!wav.IsDone)
                {
                    yield return null;
                }
                if (wav.Error != null)
                {
                    Log.Error(wav.Error);
                }
                else
                {
                    try
                    {
                        recording.audioClip = WavDecoder.Decode(wav.Data, Path.GetFileNameWithoutExtension(recording.filePath));
                    }
                    catch (InvalidDataException error)
                    {
                        Log.Error(error.Message);
                    }
                }
            }
            yield return null;
        }

        // One drawn frame with the scene in place but hidden, for the drawing backend to upload its meshes and textures
        // under the black overlay instead of in the frame that first shows it.
        yield return null;
        elementsLoaded = true;
    }

    public void UnloadScene()
    {
        if (scene != null)
        {
            scene.Destroy();
            elementsLoaded = false;
            animationState = null;
            scene = null;
        }
    }

    public bool ElementsAvailables() => elementsLoaded;

    /// <summary>The material of the first table key that begins the name, else of the first matching "other_mesh_name" prefix, else the built-in transparent one.</summary>
    public Material GetMaterialForMeshName(string meshName)
    {
        foreach (var (key, material) in materials)
        {
            if (meshName.StartsWith(key, StringComparison.Ordinal))
            {
                return material;
            }
        }
        foreach (var (prefix, key) in otherMeshName)
        {
            if (meshName.StartsWith(prefix, StringComparison.Ordinal) && materials.TryGetValue(key, out var mapped))
            {
                return mapped;
            }
        }
        Log.Warning("Fbx: " + fbxAssetPath + " Cannot find material for mesh with name: " + meshName);
        return Tools.GetTransparentMaterial();
    }

    /// <summary>The events with <paramref name="startTime"/> &lt; start &lt; <paramref name="endTime"/>, in event order.</summary>
    public List<AnimationEvent> GetAnimationEventWithStartBetween(float startTime, float endTime) =>
        animationEvents.Where(item => startTime < item.startAt && item.startAt < endTime).ToList();

    public void ApplyMaterialToMeshes()
    {
        if (scene == null)
        {
            return;
        }
        foreach (var renderer in scene.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.Material = GetMaterialForMeshName(renderer.SceneObject.Name.ToLowerInvariant());
        }
    }

    public void SetupSounds()
    {
        if (soundAssetPath != null)
        {
            audioClip = bundle.LoadAsset<AudioClip>(soundAssetPath);
        }
        if (backgroundSoundAssetPath != null)
        {
            backgroundAudioClip = bundle.LoadAsset<AudioClip>(backgroundSoundAssetPath);
        }
    }

    public void InstantiateExtra(SceneObject pScene)
    {
        foreach (var extraPath in extraPrefab)
        {
            var template = bundle.LoadAsset<SceneTemplate>(extraPath)
                ?? throw new InvalidDataException("Cannot load extra template at path: " + extraPath);
            template.Instantiate(pScene);
        }
    }
}
