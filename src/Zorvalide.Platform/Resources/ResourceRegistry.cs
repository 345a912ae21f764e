using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Resources;

/// <summary>
/// The app's built-in resources by name ("PopUp", "Images/flags/fr", "sounds/camera-shutter"): UI templates
/// as builders of fresh object trees, and sprites, sounds, fonts, materials and shaders as objects, given
/// at once or made on first load. One name may hold one resource of each kind.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<SceneObject?, SceneObject>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Entry>> entries = new(StringComparer.Ordinal);

    /// <summary>Registers a builder that creates a fresh object tree under the given parent (a root when null) and returns its top.</summary>
    public void RegisterTemplate(string name, Func<SceneObject?, SceneObject> builder)
    {
        ArgumentNullException.ThrowIfNull(name);
        templates[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    /// <summary>Builds the template <paramref name="templateName"/> under <paramref name="parent"/>.</summary>
    /// <exception cref="KeyNotFoundException">No template has that name.</exception>
    public SceneObject Instantiate(string templateName, SceneObject? parent = null)
    {
        if (!templates.TryGetValue(templateName, out var builder))
        {
            throw new KeyNotFoundException($"No template named \"{templateName}\" is registered.");
        }
        return builder(parent);
    }

    /// <summary>Registers <paramref name="value"/> under <paramref name="name"/>, replacing a resource of the same type.</summary>
    public void Register<T>(string name, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        Add(name, new Entry(typeof(T), value, null));
    }

    /// <summary>Registers a resource made by <paramref name="factory"/> on its first load, then kept.</summary>
    public void RegisterLazy<T>(string name, Func<T> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        Add(name, new Entry(typeof(T), null, factory));
    }

    /// <summary>
    /// Makes on the thread pool every resource registered so far to be made on first load (painted artwork,
    /// synthesised sounds), so that the first screens find theirs made; a load meanwhile makes or waits for its own.
    /// Only for factories that need no frame thread.
    /// </summary>
    public Task MakeAheadInBackground()
    {
        var waiting = entries.Values.SelectMany(list => list).Where(entry => entry.Value == null).ToArray();
        return EngineServices.RunInBackground(() => Parallel.ForEach(waiting, entry => entry.Materialise()));
    }

    /// <summary>The resource of type <typeparamref name="T"/> named <paramref name="name"/>, or null when there is none.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (!entries.TryGetValue(name, out var list))
        {
            return null;
        }
        foreach (var entry in list)
        {
            if (entry.Value is T value)
            {
                return value;
            }
        }
        foreach (var entry in list)
        {
            if (typeof(T).IsAssignableFrom(entry.Type))
            {
                return (T?)entry.Materialise();
            }
        }
        return null;
    }

    /// <summary>Every resource of type <typeparamref name="T"/> in the folder <paramref name="folder"/> and its
    /// subfolders ("Images/flags" or "Images/flags/"), ordered by name.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : class => LoadAllNamed<T>(folder).Select(item => item.Value).ToList();

    /// <summary>As <see cref="LoadAll{T}"/>, with the full name of each resource.</summary>
    public IReadOnlyList<(string Name, T Value)> LoadAllNamed<T>(string folder) where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        var prefix = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
        var found = new List<(string, T)>();
        foreach (var name in entries.Keys.Where(name => name.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            if (Load<T>(name) is { } value)
            {
                found.Add((name, value));
            }
        }
        return found;
    }

    private void Add(string name, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!entries.TryGetValue(name, out var list))
        {
            entries[name] = list = [];
        }
        list.RemoveAll(existing => existing.Type == entry.Type);
        list.Add(entry);
    }

    private sealed class Entry(Type type, object? value, Func<object>? factory)
    {
        private readonly Lock making = new();
        private volatile object? value = value;

        public Type Type { get; } = type;

        public object? Value => value;

        /// <summary>The resource, made now when it was not yet; a load that meets it being made in the background waits for it.</summary>
        public object? Materialise()
        {
            if (value == null && factory != null)
            {
                lock (making)
                {
                    if (value == null && factory != null)
                    {
                        value = factory();
                        factory = null;
                    }
                }
            }
            return value;
        }
    }
}
