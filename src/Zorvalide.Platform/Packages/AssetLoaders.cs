using System.Text;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Packages;

/// <summary>
/// Turns the bytes of a package entry into an asset of a given type, and frees such an asset when its
/// package is unloaded. Raw bytes, UTF-8 text and textures (PNG or JPEG) are built in; the subsystems
/// that own other kinds (scenes, sounds) register theirs. A loader returns none when the bytes do not
/// make such an asset.
/// </summary>
public static class AssetLoaders
{
    private static readonly Dictionary<Type, Loader> Loaders = new()
    {
        [typeof(byte[])] = new Loader(static (bytes, _) => bytes, static _ => { }),
        [typeof(string)] = new Loader(static (bytes, _) => Encoding.UTF8.GetString(bytes), static _ => { }),
        [typeof(Texture2D)] = new Loader(
            static (bytes, _) =>
            {
                var texture = new Texture2D(2, 2);
                return texture.LoadImage(bytes) ? texture : null;
            },
            static asset => Engine.Graphics.Release((Texture2D)asset)),
    };

    /// <summary>Installs the loader of <typeparamref name="T"/>: it gets the entry's bytes and its name.
    /// Unloading disposes the asset when <paramref name="unload"/> is not given and the asset is disposable.</summary>
    public static void Register<T>(Func<byte[], string, T?> load, Action<T>? unload = null) where T : class
    {
        var free = unload is null ? DisposeIfDisposable : (Action<object>)(asset => unload((T)asset));
        lock (Loaders)
        {
            Loaders[typeof(T)] = new Loader((bytes, name) => load(bytes, name), free);
        }
    }

    internal static object? Load(Type type, byte[] bytes, string name) => Find(type).Load(bytes, name);

    internal static void Unload(Type type, object asset) => Find(type).Unload(asset);

    private static Loader Find(Type type)
    {
        lock (Loaders)
        {
            return Loaders.TryGetValue(type, out var loader)
                ? loader
                : throw new InvalidOperationException($"No asset loader is registered for {type.Name}.");
        }
    }

    private static void DisposeIfDisposable(object asset) => (asset as IDisposable)?.Dispose();

    private sealed record Loader(Func<byte[], string, object?> Load, Action<object> Unload);
}
