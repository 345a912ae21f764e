using System.Text;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Packages;

/// <summary>
/// Turns the bytes of a package entry into an asset of a given type, and frees such an asset when its
/// package is unloaded. Raw bytes, UTF-8 text, textures (PNG or JPEG), scene templates (glTF binaries),
/// sounds (MP3, or WAV by the name's extension) and material descriptions are built in; other kinds can
/// be registered. A loader returns none when the bytes do not make such an asset. Each scene's services
/// hold their own loaders; a texture is released from the graphics device of those services.
/// </summary>
public sealed class AssetLoaders
{
    private readonly Dictionary<Type, Loader> loaders;

    internal AssetLoaders(EngineServices owner)
    {
        loaders = new()
        {
            [typeof(byte[])] = new Loader(static (bytes, _) => bytes, static _ => { }),
            [typeof(string)] = new Loader(static (bytes, _) => Encoding.UTF8.GetString(bytes), static _ => { }),
            [typeof(Texture2D)] = new Loader(
                static (bytes, _) =>
                {
                    var texture = new Texture2D(2, 2);
                    return texture.LoadImage(bytes) ? texture : null;
                },
                asset => owner.Graphics?.Release((Texture2D)asset)),
            [typeof(SceneTemplate)] = new Loader(static (bytes, name) => Decoded(() => SceneTemplate.FromGlb(bytes, Path.GetFileNameWithoutExtension(name))), static _ => { }),
            [typeof(AudioClip)] = new Loader(
                static (bytes, name) => Decoded(() => name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)
                    ? WavDecoder.Decode(bytes, Path.GetFileNameWithoutExtension(name))
                    : Mp3Decoder.Decode(bytes, Path.GetFileNameWithoutExtension(name))),
                static _ => { }),
            [typeof(Material)] = new Loader(static (bytes, name) => Decoded(() => MaterialDescription.Parse(bytes, name)), static _ => { }),
        };
    }

    /// <summary>Installs the loader of <typeparamref name="T"/>: it gets the entry's bytes and its name.
    /// Unloading disposes the asset when <paramref name="unload"/> is not given and the asset is disposable.</summary>
    public void Register<T>(Func<byte[], string, T?> load, Action<T>? unload = null) where T : class
    {
        var free = unload is null ? DisposeIfDisposable : (Action<object>)(asset => unload((T)asset));
        lock (loaders)
        {
            loaders[typeof(T)] = new Loader((bytes, name) => load(bytes, name), free);
        }
    }

    internal object? Load(Type type, byte[] bytes, string name) => Find(type).Load(bytes, name);

    internal void Unload(Type type, object asset) => Find(type).Unload(asset);

    private Loader Find(Type type)
    {
        lock (loaders)
        {
            return loaders.TryGetValue(type, out var loader)
                ? loader
                : throw new InvalidOperationException($"No asset loader is registered for {type.Name}.");
        }
    }
    /// <summary>The decoded asset, or none (with a warning) when the bytes do not make one.</summary>
    private static object? Decoded(Func<object> decode)
    {
        try
        {
            return decode();
        }
        catch (InvalidDataException exception)
        {
            Log.Warning(exception.Message);
            return null;
        }
    }

    private static void DisposeIfDisposable(object asset) => (asset as IDisposable)?.Dispose();

    private sealed record Loader(Func<byte[], string, object?> Load, Action<object> Unload);
}
