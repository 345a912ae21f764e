/*
 * Keeps a checked node tree with its shared meshes, materials, skins and clips, and builds scene
 * objects from it on demand. The constructor counts the nodes and validates the indices that link
 * the lists, so a bad template fails there and not halfway through an instance. Instantiate
 * creates a root, lets Build walk the tree depth first, then connects skinned renderers to their
 * bones and adds the clips. Bones are named by position in that walk, so the order in which Build
 * records objects is part of the data format.
 */
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Scene3D;

/// <summary>
/// A scene ready to be instantiated any number of times: a node tree, the meshes, skins, materials and
/// clips its nodes use. Instances share the meshes, clips and template materials; each gets its own
/// objects, transforms and renderers. The root object of an instance holds the animation component
/// when the template has clips.
/// </summary>
public sealed class SceneTemplate
{
    public SceneTemplate(string name, IReadOnlyList<SceneNodeTemplate> nodes, IReadOnlyList<Mesh> meshes, IReadOnlyList<Material> materials,
        IReadOnlyList<SkinTemplate> skins, IReadOnlyList<AnimationClip> clips)
    {
        Name = name;
        Nodes = nodes;
        Meshes = meshes;
        Materials = materials;
        Skins = skins;
        Clips = clips;
        // The count must be set before Check runs, because Check measures bone indices against
        // NodeCount.
        NodeCount = Count(nodes);
        Check(nodes);
    }

    public string Name { get; }

    /// <summary>The nodes directly under the instance's root object.</summary>
    public IReadOnlyList<SceneNodeTemplate> Nodes { get; }

    public IReadOnlyList<Mesh> Meshes { get; }

    public IReadOnlyList<Material> Materials { get; }

    public IReadOnlyList<SkinTemplate> Skins { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>Nodes in the tree, the root object not counted.</summary>
    public int NodeCount { get; }

    /// <summary>Reads a glTF 2.0 binary.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a usable glTF binary.</exception>
    public static SceneTemplate FromGlb(byte[] glb, string name) => GltfSceneReader.Read(glb, name);

    /// <summary>Builds an instance under <paramref name="parent"/> (a root when none) and returns its root object.</summary>
    public SceneObject Instantiate(SceneObject? parent = null, Scene.Scene? scene = null)
    {
        // A parent's scene wins over the scene argument, and the engine's current scene is used
        // only when both are absent.
        var target = parent?.Scene ?? scene ?? Engine.Scene;
        var root = target.CreateObject(Name, parent);
        Transform3D.Of(root);
        // Objects in depth-first order, parent before children, without the root. For nodes A
        // (with child B) and C, the indices are A = 0, B = 1, C = 2; JointNodes refers to these.
        var made = new List<SceneObject>(NodeCount);
        var pending = new List<(SkinnedMeshRenderer Renderer, int Skin)>();
        foreach (var node in Nodes)
        {
            Build(node, root, made, pending);
        }
        // Skeletons wait until the whole tree exists, since a bone may come later in the walk than
        // the mesh it moves. Binding inside Build could index past the end of the list.
        foreach (var (renderer, skin) in pending)
        {
            var template = Skins[skin];
            renderer.SetSkeleton(template.JointNodes.Select(index => Transform3D.Of(made[index])).ToList(), template.InverseBindMatrices);
        }
        if (Clips.Count > 0)
        {
            var animation = root.AddComponent<Animation>();
            foreach (var clip in Clips)
            {
                animation.AddClip(clip);
            }
        }
        return root;
    }

    private void Build(SceneNodeTemplate node, SceneObject parent, List<SceneObject> made, List<(SkinnedMeshRenderer, int)> pending)
    {
        var item = parent.CreateChild(node.Name);
        // The object must be recorded before its children are built; otherwise the indices would
        // no longer match the skins' joint numbers.
        made.Add(item);
        var transform = item.AddComponent<Transform3D>();
        transform.SetLocal(node.Position, node.Rotation, node.Scale);
        if (node.MeshIndex is { } meshIndex)
        {
            Renderer renderer;
            // The node's skin decides the renderer, not the mesh: a mesh with joints on a node
            // without a skin is drawn rigidly.
            if (node.SkinIndex is { } skin)
            {
                var skinned = item.AddComponent<SkinnedMeshRenderer>();
                pending.Add((skinned, skin));
                renderer = skinned;
            }
            else
            {
                renderer = item.AddComponent<MeshRenderer>();
            }
            renderer.Mesh = Meshes[meshIndex];
            // A negative index leaves the slot empty; the slot stays in the list so that later
            // materials keep their sub-mesh.
            renderer.SetMaterials(node.MaterialIndices.Select(index => index >= 0 ? Materials[index] : null));
        }
        foreach (var child in node.Children)
        {
            Build(child, item, made, pending);
        }
    }

    private void Check(IReadOnlyList<SceneNodeTemplate> nodes)
    {
        foreach (var node in nodes)
        {
            // The cast to uint folds two tests into one: −1 becomes 4294967295 and fails the same
            // comparison as an index that is too large.
            if (node.MeshIndex is { } mesh && (uint)mesh >= (uint)Meshes.Count)
            {
                throw new InvalidDataException($"The node \"{node.Name}\" names mesh {mesh} of {Meshes.Count}.");
            }
            if (node.SkinIndex is { } skin)
            {
                // Looking up the mesh is within range here because the test above has already
                // rejected a bad mesh index. The terms run left to right, so a node without a mesh
                // stops before the lookup.
                if ((uint)skin >= (uint)Skins.Count || node.MeshIndex is not { } skinnedMesh || !Meshes[skinnedMesh].IsSkinned)
                {
                    throw new InvalidDataException($"The node \"{node.Name}\" names skin {skin} without a skinned mesh.");
                }
                var bones = Skins[skin].JointNodes.Count;
                // Joints are unsigned, so only the upper limit needs testing. All four count, even
                // one whose weight is zero.
                if (Meshes[skinnedMesh].Joints!.Any(joint => joint.J0 >= bones || joint.J1 >= bones || joint.J2 >= bones || joint.J3 >= bones))
                {
                    throw new InvalidDataException($"The mesh of \"{node.Name}\" names a joint beyond the {bones} bones of its skin.");
                }
            }
            // Only the upper end is tested, as negative indices mean no material.
            if (node.MaterialIndices.Any(index => index >= Materials.Count))
            {
                throw new InvalidDataException($"The node \"{node.Name}\" names a material beyond the {Materials.Count} of the template.");
            }
            Check(node.Children);
        }
        // Bones are compared with the node count of the whole tree, so the result is the same at
        // whatever depth this call runs. Each bone also needs its own inverse bind matrix, as the
        // two lists are handed over together.
        foreach (var skin in Skins)
        {
            if (skin.JointNodes.Any(index => (uint)index >= (uint)NodeCount) || skin.JointNodes.Count != skin.InverseBindMatrices.Count)
            {
                throw new InvalidDataException("A skin names a bone that is not a node of the template.");
            }
        }
    }

    /// <summary>
    /// Each node counts itself plus its subtree: A with child B, beside C, gives 2 + 1 = 3.
    /// </summary>
    private static int Count(IReadOnlyList<SceneNodeTemplate> nodes) => nodes.Sum(node => 1 + Count(node.Children));
}
