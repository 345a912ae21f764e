/*
 * Checks the bytes of a glTF binary, has SharpGLTF parse them and converts the result into the
 * engine's own template types. Read runs CheckLayout, the parser and Convert in that order, and
 * turns nearly every failure into an InvalidDataException that carries the given name. Convert
 * first numbers the whole node tree, because skins name their bones by those numbers and clips
 * address their targets by the paths recorded with them. It then builds materials, nodes and
 * clips; meshes and skins are converted when a node first uses them and shared through index maps.
 * No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Numerics;
using SharpGLTF.Schema2;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Scene3D;

/// <summary>Turns a glTF 2.0 binary into a <see cref="SceneTemplate"/>: the default scene's node tree,
/// its triangle meshes, skins, base-colour materials and transform animations.</summary>
internal static class GltfSceneReader
{
    /// <summary>Bounds on what one scene may declare, checked before anything is allocated for it.</summary>
    private const int MaxVertices = 1 << 20;
    /// <summary>
    /// Compared with each primitive's index accessor; 3 &lt;&lt; 20 is 3,145,728 indices, enough
    /// for 1,048,576 triangles.
    /// </summary>
    private const int MaxIndices = 3 << 20;
    private const int MaxJoints = 1024;
    /// <summary>
    /// Roots have depth 0, so a node at depth 128 is still accepted. Number enforces this limit,
    /// which also bounds the recursion when the nodes are converted.
    /// </summary>
    private const int MaxDepth = 128;

    /// <summary>
    /// The library's own validation is off, so the rules the conversion depends on (counts, index
    /// ranges, tree shape, bones within the scene) are checked in this class.
    /// </summary>
    private static readonly ReadSettings Settings = new() { Validation = SharpGLTF.Validation.ValidationMode.Skip };

    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const int GlbHeaderLength = 12;
    private const int ChunkHeaderLength = 8;

    public static SceneTemplate Read(byte[] glb, string name)
    {
        CheckLayout(glb, name);
        ModelRoot model;
        try
        {
            // Whatever the parser throws is rewrapped, so callers handle one exception type for
            // bad input; running out of memory passes through, since it says nothing about the
            // data.
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), Settings);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name} is not a readable glTF binary: {exception.Message}", exception);
        }
        try
        {
            // An InvalidDataException from the conversion already has a specific message and
            // passes unchanged; other exceptions, such as one from a library accessor, get the
            // scene's name added.
            return Convert(model, name);
        }
        catch (Exception exception) when (exception is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name} holds a scene that cannot be used: {exception.Message}", exception);
        }
    }

    /// <summary>
    /// The binary's header and chunk lengths against the bytes there are, before the reader trusts them:
    /// the reader sizes its buffers by these lengths.
    /// </summary>
    private static void CheckLayout(ReadOnlySpan<byte> glb, string name)
    {
        if (glb.Length < GlbHeaderLength + ChunkHeaderLength || BinaryPrimitives.ReadUInt32LittleEndian(glb) != GlbMagic)
        {
            throw Unreadable(name, "no glTF binary header");
        }
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(glb[8..]);
        // The declared length may be smaller than the array, in which case the bytes after it are
        // not looked at here. It must at least cover the file header and one chunk header, 20
        // bytes.
        if (declared > (uint)glb.Length || declared < GlbHeaderLength + ChunkHeaderLength)
        {
            throw Unreadable(name, $"it declares {declared} bytes but holds {glb.Length}");
        }
        // The cast cannot overflow, because the declared length was just found to be no larger
        // than the array's.
        var body = glb[GlbHeaderLength..(int)declared];
        var first = true;
        while (!body.IsEmpty)
        {
            if (body.Length < ChunkHeaderLength)
            {
                throw Unreadable(name, "it ends inside a chunk header");
            }
            var length = BinaryPrimitives.ReadUInt32LittleEndian(body);
            if (first && BinaryPrimitives.ReadUInt32LittleEndian(body[4..]) != JsonChunk)
            {
                throw Unreadable(name, "its first chunk is not the JSON chunk");
            }
            // The remainder cannot be negative, as a whole chunk header is known to be there.
            // Comparing as unsigned before the cast below keeps a huge length from turning
            // negative: with 30 bytes left, a length of 22 is accepted and empties the body, while
            // 23 is refused.
            if (length > (uint)(body.Length - ChunkHeaderLength))
            {
                throw Unreadable(name, $"a chunk of {length} bytes where {body.Length - ChunkHeaderLength} remain");
            }
            body = body[(ChunkHeaderLength + (int)length)..];
            first = false;
        }
    }

    private static InvalidDataException Unreadable(string name, string reason) =>
        new($"{name} is not a readable glTF binary: {reason}");

    /// <summary>
    /// Falls back to the first scene when no default is named, and to an empty node list when there
    /// are no scenes.
    /// </summary>
    private static SceneTemplate Convert(ModelRoot model, string name)
    {
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var roots = scene?.VisualChildren.ToList() ?? [];

        // Pre-order numbers of the nodes, as the instance creates their objects.
        var order = new Dictionary<int, int>();
        var paths = new Dictionary<int, string>();
        // All roots must be numbered before any node is converted, because a skin may use bones
        // that come later in the tree than the node wearing it.
        foreach (var root in roots)
        {
            Number(root, "", 0, order, paths);
        }

        var meshes = new List<Mesh>();
        var meshIndex = new Dictionary<int, int>();
        // Each material is converted, used or not, so that a primitive's material index is also
        // its position in this list; leaving some out would shift the slots.
        var materials = model.LogicalMaterials.Select(ReadMaterial).ToList();
        var skins = new List<SkinTemplate>();
        var skinIndex = new Dictionary<int, int>();

        SceneNodeTemplate Node(Node node)
        {
            int? mesh = null;
            int? skin = null;
            IReadOnlyList<int> slots = [];
            if (node.Mesh != null)
            {
                // Nodes that use the same mesh share one converted copy; the map leads from the
                // glTF index to the position in the list, which follows first use.
                if (!meshIndex.TryGetValue(node.Mesh.LogicalIndex, out var known))
                {
                    known = meshes.Count;
                    meshes.Add(ReadMesh(node.Mesh));
                    meshIndex[node.Mesh.LogicalIndex] = known;
                }
                mesh = known;
                // Filtered by the same test as in ReadMesh, so slot i belongs to sub-mesh i; -1
                // marks a primitive without a material. Triangles, lines, triangles gives two
                // slots and two sub-meshes.
                slots = node.Mesh.Primitives.Where(IsTriangles).Select(primitive => primitive.Material?.LogicalIndex ?? -1).ToList();
                // A skin is left off when the converted mesh carries no joints and weights, even
                // if the node names one.
                if (node.Skin != null && meshes[known].IsSkinned)
                {
                    if (!skinIndex.TryGetValue(node.Skin.LogicalIndex, out var knownSkin))
                    {
                        knownSkin = skins.Count;
                        skins.Add(ReadSkin(node.Skin, order));
                        skinIndex[node.Skin.LogicalIndex] = knownSkin;
                    }
                    skin = knownSkin;
                }
            }
            // LocalMatrix covers both ways glTF can state a node's transform, as a matrix or as
            // separate parts. The template needs the parts, and a sheared matrix has none that
            // would reproduce it.
            if (!Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation))
            {
                throw new InvalidDataException($"The node \"{NodeName(node)}\" has a transform that is not a scale, rotation and translation.");
            }
            // The field of view goes from radians to the degrees Camera3D uses, and stays null for
            // a node without a perspective camera. Children are converted by recursion, whose
            // depth Number has already limited.
            return new SceneNodeTemplate
            {
                Name = NodeName(node),
                Position = translation,
                Rotation = rotation,
                Scale = scale,
                MeshIndex = mesh,
                MaterialIndices = slots,
                SkinIndex = skin,
                CameraFieldOfView = node.Camera?.Settings is CameraPerspective perspective ? perspective.VerticalFOV * 180f / MathF.PI : null,
                Children = node.VisualChildren.Select(Node).ToList(),
            };
        }

        // ToList runs the conversion here, which also fills the mesh and skin lists handed to the
        // template below.
        var nodes = roots.Select(Node).ToList();
        var clips = new List<AnimationClip>();
        foreach (var animation in model.LogicalAnimations)
        {
            var clipName = animation.Name is { Length: > 0 } given ? given : "Take " + (animation.LogicalIndex + 1);
            // Animation finds its states by clip name and refuses a second clip of the same name,
            // so repeats are made distinct: three clips called "Walk" become "Walk", "Walk'" and
            // "Walk''".
            while (clips.Exists(clip => clip.Name == clipName))
            {
                clipName += "'";
            }
            clips.Add(ReadClip(animation, clipName, paths));
        }
        return new SceneTemplate(name, nodes, meshes, materials, skins, clips);
    }

    /// <summary>
    /// Walks parent before children, and children in order. A root A with children B and D, where B
    /// has a child C, gives A 0, B 1, C 2 and D 3, and C the path "A/B/C".
    /// </summary>
    private static void Number(Node node, string parentPath, int depth, Dictionary<int, int> order, Dictionary<int, string> paths)
    {
        // Testing for a repeated node before descending also ends a cycle.
        if (depth > MaxDepth || order.ContainsKey(node.LogicalIndex))
        {
            throw new InvalidDataException($"The node tree is deeper than {MaxDepth} levels or a node appears twice in it.");
        }
        // The count is read before the entry is added, so the first node gets 0.
        order[node.LogicalIndex] = order.Count;
        var path = parentPath.Length == 0 ? NodeName(node) : parentPath + "/" + NodeName(node);
        paths[node.LogicalIndex] = path;
        foreach (var child in node.VisualChildren)
        {
            Number(child, path, depth + 1, order, paths);
        }
    }

    /// <summary>
    /// A count equal to the limit passes; a negative one is refused as well.
    /// </summary>
    private static void Bound(int count, int max, string what)
    {
        if (count < 0 || count > max)
        {
            throw new InvalidDataException($"The scene declares {count} items for {what}, more than the {max} a scene may hold.");
        }
    }

    /// <summary>
    /// Never returns an empty string, so a path built from these names is never empty either, which
    /// AnimationState would take as the root object itself.
    /// </summary>
    private static string NodeName(Node node) => node.Name is { Length: > 0 } name ? name : "node" + node.LogicalIndex;

    /// <summary>
    /// Strips, fans, lines and points are left out, as are primitives without positions. Convert
    /// and ReadMesh must both go by this test, or material slots and sub-meshes no longer line up.
    /// </summary>
    private static bool IsTriangles(MeshPrimitive primitive) =>
        primitive.DrawPrimitiveType == PrimitiveType.TRIANGLES && primitive.GetVertexAccessor("POSITION") != null;

    /// <summary>
    /// Joins the triangle primitives into one set of vertex and index lists, with a sub-mesh range
    /// for each. Every primitive must add exactly one entry per vertex to each vertex list in use,
    /// since the lists are matched by position.
    /// </summary>
    private static Mesh ReadMesh(SharpGLTF.Schema2.Mesh source)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var indices = new List<uint>();
        var parts = new List<SubMesh>();
        var joints = new List<JointIndices>();
        var weights = new List<Vector4>();
        var primitives = source.Primitives.Where(IsTriangles).ToList();
        // Skinning is all or nothing: one primitive without joints or weights would leave those
        // lists shorter than the positions. The count test is needed because All is true for an
        // empty list.
        var skinned = primitives.Count > 0 && primitives.All(primitive => primitive.GetVertexAccessor("JOINTS_0") != null && primitive.GetVertexAccessor("WEIGHTS_0") != null);
        foreach (var primitive in primitives)
        {
            var first = (uint)positions.Count;
            // Every attribute is bounded, including those not read below, before any data is
            // copied.
            foreach (var (attribute, accessor) in primitive.VertexAccessors)
            {
                Bound(accessor.Count, MaxVertices, $"the attribute {attribute} of mesh \"{source.Name}\"");
            }
            Bound(primitive.IndexAccessor?.Count ?? 0, MaxIndices, $"the indices of mesh \"{source.Name}\"");
            // Bounds the running total over the mesh's primitives. The sum cannot overflow, as
            // this primitive's own count passed the same limit just above.
            Bound(positions.Count + primitive.GetVertexAccessor("POSITION").Count, MaxVertices, $"the vertices of mesh \"{source.Name}\"");
            var points = primitive.GetVertexAccessor("POSITION").AsVector3Array();
            var count = points.Count;
            positions.AddRange(points);
            var texture = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            // Runs over the positions rather than the coordinates, so uv keeps their length; a
            // vertex without coordinates ends up at (0, 1), because the flip applies to the zero
            // default too.
            for (var i = 0; i < count; i++)
            {
                // glTF counts v from the top of the image, our textures from their bottom row.
                var coordinates = texture != null && i < texture.Count ? texture[i] : Vector2.Zero;
                uv.Add(new Vector2(coordinates.X, 1f - coordinates.Y));
            }
            var start = indices.Count;
            // Without an index accessor the vertices are taken in order, each three forming a
            // triangle.
            var triangleIndices = primitive.GetIndexAccessor() != null ? primitive.GetIndices() : Enumerable.Range(0, count).Select(index => (uint)index).ToList();
            foreach (var index in triangleIndices)
            {
                // Must come before the offset is added and before SmoothNormals, which uses these
                // numbers as array positions.
                if (index >= count)
                {
                    throw new InvalidDataException($"The mesh \"{source.Name}\" has index {index} beyond its {count} vertices.");
                }
                // Indices count from the primitive's own first vertex, so they are moved to its
                // place in the joined list: after a primitive of 24 vertices, index 3 becomes 27.
                indices.Add(first + index);
            }
            parts.Add(new SubMesh(start, indices.Count - start));
            var normalAccessor = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            // Normals are taken over only when there is one for each vertex; otherwise they are
            // computed from the triangles.
            if (normalAccessor != null && normalAccessor.Count == count)
            {
                normals.AddRange(normalAccessor);
            }
            else
            {
                normals.AddRange(SmoothNormals(points, triangleIndices));
            }
            if (skinned)
            {
                // Only the first set is read, so a vertex follows at most four bones. The joint
                // values are positions in the skin's bone list, not node numbers, and ReadSkin
                // keeps that list in its order.
                var jointValues = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
                var weightValues = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
                for (var i = 0; i < count; i++)
                {
                    var joint = jointValues[i];
                    joints.Add(new JointIndices((ushort)joint.X, (ushort)joint.Y, (ushort)joint.Z, (ushort)joint.W));
                    weights.Add(weightValues[i]);
                }
            }
        }
        return new Mesh(source.Name ?? "mesh" + source.LogicalIndex, [.. positions], [.. normals], [.. uv], [.. indices], parts,
            skinned ? [.. joints] : null, skinned ? [.. weights] : null);
    }

    /// <summary>
    /// Sums the normals of the faces around each vertex and scales the sum to length 1. Vertices at
    /// the same point but with different indices are not joined, so an edge split that way stays
    /// hard.
    /// </summary>
    private static Vector3[] SmoothNormals(IReadOnlyList<Vector3> points, IList<uint> triangleIndices)
    {
        var normals = new Vector3[points.Count];
        // One or two indices left over at the end are ignored: 7 indices make two triangles.
        for (var i = 0; i + 2 < triangleIndices.Count; i += 3)
        {
            int a = (int)triangleIndices[i], b = (int)triangleIndices[i + 1], c = (int)triangleIndices[i + 2];
            // The cross product is twice as long as the triangle's area, so larger faces count for
            // more. Corners (0,0,0), (1,0,0), (0,1,0) give (0,0,1).
            var face = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            // A vertex in no triangle, or only in ones without area, has a zero sum; normalizing
            // that would give NaN, so it points up instead.
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        }
        return normals;
    }

    /// <summary>
    /// Bones are stored as the pre-order numbers from Number, with the inverse bind matrix at the
    /// same position in the second list.
    /// </summary>
    private static SkinTemplate ReadSkin(Skin skin, Dictionary<int, int> order)
    {
        Bound(skin.JointsCount, MaxJoints, $"the bones of skin \"{skin.Name}\"");
        var joints = new List<int>();
        var binds = new List<Matrix4x4>();
        for (var i = 0; i < skin.JointsCount; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            if (!order.TryGetValue(joint.LogicalIndex, out var number))
            {
                throw new InvalidDataException($"The skin \"{skin.Name}\" uses a bone outside the scene.");
            }
            joints.Add(number);
            binds.Add(inverseBind);
        }
        return new SkinTemplate(joints, binds);
    }

    private static Material ReadMaterial(SharpGLTF.Schema2.Material source)
    {
        var baseColor = source.FindChannel("BaseColor");
        var factor = baseColor?.Color ?? Vector4.One;
        // Only blended materials get the transparent shader; alpha-masked ones are treated as
        // opaque.
        var transparent = source.Alpha == AlphaMode.BLEND;
        var material = new Material(transparent ? BuiltInScene3D.StandardTransparent : BuiltInScene3D.StandardOpaque)
        {
            Name = source.Name ?? "",
            Color = new Color32(ToByte(factor.X), ToByte(factor.Y), ToByte(factor.Z), ToByte(factor.W)),
        };
        var image = baseColor?.Texture?.PrimaryImage?.Content;
        if (image is { IsEmpty: false } content)
        {
            var texture = new Texture2D(2, 2);
            // An image that LoadImage turns down leaves the material with its plain colour instead
            // of failing the whole scene.
            if (texture.LoadImage(content.Content.Span))
            {
                material.MainTexture = texture;
            }
        }
        return material;
    }

    /// <summary>
    /// Clamps before the cast, so factors outside 0 to 1 do not wrap round: 1.2 gives 306 and then
    /// 255, and 0.5 gives 128.
    /// </summary>
    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);

    /// <summary>
    /// No length is passed to the clip, so it lasts until the latest end time among its curves, or
    /// 0 without any.
    /// </summary>
    private static AnimationClip ReadClip(SharpGLTF.Schema2.Animation animation, string name, Dictionary<int, string> paths)
    {
        var curves = new List<TransformCurve>();
        foreach (var channel in animation.Channels)
        {
            // A channel whose node lies outside the converted scene has no path and is dropped.
            if (channel.TargetNode == null || !paths.TryGetValue(channel.TargetNode.LogicalIndex, out var path))
            {
                continue;
            }
            // Channels for anything else, such as morph weights, match no case and add no curve.
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    curves.Add(Curve(path, TransformProperty.Translation, channel.GetTranslationSampler(), static v => new Vector4(v, 0)));
                    break;
                case PropertyPath.scale:
                    curves.Add(Curve(path, TransformProperty.Scale, channel.GetScaleSampler(), static v => new Vector4(v, 0)));
                    break;
                case PropertyPath.rotation:
                    curves.Add(Curve(path, TransformProperty.Rotation, channel.GetRotationSampler(), static q => new Vector4(q.X, q.Y, q.Z, q.W)));
                    break;
            }
        }
        return new AnimationClip(name, curves);
    }

    /// <summary>
    /// Widens the keys to Vector4, so that one curve type holds all three properties; for
    /// translation and scale W is 0 and AnimationState does not read it.
    /// </summary>
    private static TransformCurve Curve<T>(string path, TransformProperty property, IAnimationSampler<T> sampler, Func<T, Vector4> widen)
    {
        var interpolation = sampler.InterpolationMode switch
        {
            AnimationInterpolationMode.STEP => CurveInterpolation.Step,
            AnimationInterpolationMode.CUBICSPLINE => CurveInterpolation.CubicSpline,
            _ => CurveInterpolation.Linear,
        };
        var times = new List<float>();
        var values = new List<Vector4>();
        if (interpolation == CurveInterpolation.CubicSpline)
        {
            // Three values are stored per key, in the order CurveInterpolation.CubicSpline
            // prescribes: 2 keys give 2 times and 6 values, with the value of key k at 3k + 1.
            foreach (var (time, (tangentIn, value, tangentOut)) in sampler.GetCubicKeys())
            {
                times.Add(time);
                values.Add(widen(tangentIn));
                values.Add(widen(value));
                values.Add(widen(tangentOut));
            }
        }
        else
        {
            foreach (var (time, value) in sampler.GetLinearKeys())
            {
                times.Add(time);
                values.Add(widen(value));
            }
        }
        return new TransformCurve(path, property, interpolation, [.. times], [.. values]);
    }
}
