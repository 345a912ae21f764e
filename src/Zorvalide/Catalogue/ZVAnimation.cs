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
        fbxAssetPath = Tools.CombinePaths(basePath, fbxName);
        coloring = pColoring;
        materials = pMaterials;
        bookVersion = pColoring.bookVersion;
        bookAssetsPath = pColoring.book.GetAssetsPath();
        bundle = pColoring.book.bundle ?? throw new InvalidOperationException("The book " + pColoring.book.path + " has no loaded package.");

        if (extraConfig != null)
        {
            SetAudioRecordConfig(extraConfig);
        }
        var extraInfoPath = fbxAssetPath + ".json";
        if (bundle.Contains(extraInfoPath))
        {
            var extraInfo = JsonValue.Parse(bundle.LoadAsset<string>(extraInfoPath) ?? "");
            SetExtraInfo(extraInfo);
            if (extraConfig == null)
            {
                SetAudioRecordConfig(extraInfo);
            }
        }

        var soundDir = Tools.CombinePaths(basePath, pSoundDir);
        soundAssetPath = GetSoundAssetPath(soundDir, bookVersion.languageCode);
        backgroundSoundAssetPath = GetSoundAssetPath(soundDir, bookVersion.languageCode, "_background");
    }

    /// <summary>Reads the narration slots: one optional slot, or the required ones.</summary>
    public void SetAudioRecordConfig(JsonValue extraConfig)
    {
        if (extraConfig["optional_audio_record"] is { } optionalSlot)
        {
            audioRecordingIsOptional = true;
            audioRecordings.Add(new AudioRecording(optionalSlot, bookVersion, true));
        }
        else
        {
            audioRecordingIsOptional = false;
            if (extraConfig["audio_record"] != null)
            {
                foreach (var slot in extraConfig.RequireList("audio_record"))
                {
                    audioRecordings.Add(new AudioRecording(slot, bookVersion, false));
                }
            }
        }
        animationEvents.AddRange(audioRecordings);
    }

    /// <summary>Reads the scene's extra information: face photo flag, extra templates, mesh-name prefixes, texture switches.</summary>
    public void SetExtraInfo(JsonValue extraInfo)
    {
        if (extraInfo["has_face_photo_mesh"] != null)
        {
            hasFacePhotoMesh = extraInfo.RequireFlag("has_face_photo_mesh");
        }
        if (extraInfo["extra_prefab"] != null)
        {
            foreach (var name in extraInfo.RequireList("extra_prefab"))
            {
                extraPrefab.Add(Tools.CombinePaths(bookAssetsPath, "extra", name.AsString));
            }
        }
        if (extraInfo["other_mesh_name"] != null)
        {
            foreach (var (prefix, key) in extraInfo.RequireObject("other_mesh_name").Fields)
            {
                otherMeshName[prefix] = key.AsString;
            }
        }
        if (extraInfo["switch_texture"] != null)
        {
            foreach (var item in extraInfo.RequireList("switch_texture"))
            {
                switchTexture.Add(new SwitchTexture
                {
                    mesh = item.RequireText("mesh"),
                    texture = item.RequireText("texture"),
                    startAt = item.RequireNumber("start_at"),
                });
            }
        }
        animationEvents.AddRange(switchTexture);
    }

    public string? GetSoundAssetPath(string soundAssetDir, string languageCode) => GetSoundAssetPath(soundAssetDir, languageCode, "");

    /// <summary>The sound for every language ("all" + suffix), else the language's own, else none.</summary>
    public string? GetSoundAssetPath(string soundAssetDir, string languageCode, string suffix)
    {
        var forAll = Tools.CombinePaths(soundAssetDir, "all" + suffix + ".mp3");
        if (bundle.Contains(forAll))
        {
            return forAll;
        }
        var forLanguage = Tools.CombinePaths(soundAssetDir, languageCode + suffix + ".mp3");
        return bundle.Contains(forLanguage) ? forLanguage : null;
    }

    /// <summary>Loads the scene under <paramref name="sceneHolder"/>, hidden, dressed and with its sounds and narrations.</summary>
    public IEnumerator Load(SceneObject sceneHolder)
    {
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
                using var wav = WebRequest.Get("file://" + recording.filePath);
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
