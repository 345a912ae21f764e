using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Scene3D;

/// <summary>Draws a mesh at its object's transform with one material per sub-mesh.</summary>
public abstract class Renderer : Component
{
    private Material?[] materials = [];

    public Mesh? Mesh { get; set; }

    /// <summary>The material of the first slot; setting it gives every slot that material.</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = Enumerable.Repeat(value, Math.Max(1, Mesh?.SubMeshes.Count ?? 1)).ToArray();
    }

    /// <summary>One material per sub-mesh.</summary>
    public IReadOnlyList<Material?> Materials => materials;

    public bool Visible { get; set; } = true;

    /// <summary>The transform the mesh is drawn at.</summary>
    public Transform3D Transform => Transform3D.Of(SceneObject);

    public void SetMaterials(IEnumerable<Material?> slots) => materials = slots.ToArray();

    protected internal override void Awake() => SceneObject.Scene.Services.Extension<NewRenderers>().Add(this);

    protected internal override void OnDestroy() => SceneObject.Scene.Services.Extension<NewRenderers>().Remove(this);

    /// <summary>The material of sub-mesh <paramref name="slot"/>: the last slot's when there are fewer slots.</summary>
    public Material? MaterialFor(int slot) => materials.Length == 0 ? null : materials[Math.Min(slot, materials.Length - 1)];
}
