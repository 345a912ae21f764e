using Zorvalide.Platform.Scene3D;

namespace Zorvalide.Content;

/// <summary>
/// The book's material table, by name in insertion order: the face photo slots, then each page under its
/// lower-cased name, then the package's static materials. A page or static name already present is an error.
/// </summary>
/// <remarks>The table is filled in place: the page animations hold it from before it is filled.</remarks>
public static class MaterialTable
{
    public static OrderedDictionary<string, Material> Create() => new(StringComparer.Ordinal);

    /// <summary>Fills an empty table with the three kinds in their order.</summary>
    /// <exception cref="InvalidDataException">A page or static material has a name already in the table.</exception>
    public static void Fill(
        OrderedDictionary<string, Material> table,
        IEnumerable<KeyValuePair<string, Material>> facePhotos,
        IEnumerable<KeyValuePair<string, Material>> pages,
        IEnumerable<KeyValuePair<string, Material>> staticMaterials)
    {
        foreach (var (name, material) in facePhotos)
        {
            SetFacePhoto(table, name, material);
        }
        AddPages(table, pages);
        AddStaticMaterials(table, staticMaterials);
    }

    /// <summary>A face photo slot under its name as it stands; a later slot of the same name replaces the earlier one.</summary>
    public static void SetFacePhoto(OrderedDictionary<string, Material> table, string name, Material material) => table[name] = material;

    /// <param name="pages">Each page's "name" as the document gives it, with its material.</param>
    /// <exception cref="InvalidDataException">A page's lower-cased name is already in the table.</exception>
    public static void AddPages(OrderedDictionary<string, Material> table, IEnumerable<KeyValuePair<string, Material>> pages)
    {
        foreach (var (name, material) in pages)
        {
            Insert(table, PageKey(name), material);
        }
    }

    /// <exception cref="InvalidDataException">A name is already in the table.</exception>
    public static void AddStaticMaterials(OrderedDictionary<string, Material> table, IEnumerable<KeyValuePair<string, Material>> staticMaterials)
    {
        foreach (var (name, material) in staticMaterials)
        {
            Insert(table, name, material);
        }
    }

    /// <summary>The key of a page's material: its name in lower case.</summary>
    public static string PageKey(string pageName) => pageName.ToLowerInvariant();

    private static void Insert(OrderedDictionary<string, Material> table, string name, Material material)
    {
        if (!table.TryAdd(name, material))
        {
            throw new InvalidDataException("The book has two materials named \"" + name + "\".");
        }
    }
}
