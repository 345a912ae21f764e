/*
 * Turns a scene template into the bytes of a .glb file, held wholly in memory. Each call to Write
 * makes a fresh Writer, whose Run numbers the nodes depth first, then sends mesh, skin and
 * animation data through Accessor. Accessor appends the bytes to one shared buffer at once, but
 * queues the JSON that describes them as actions and hands back an accessor number. Run then
 * writes the JSON document, naming data by those numbers, and plays the queued actions near its
 * end. So all binary data must be added before the accessor and buffer view lists are written.
 * Pack finally joins the JSON and the buffer into one container.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

using Zorvalide.Platform.Scene3D;

namespace Zorvalide.Authoring;

/// <summary>
/// Writes a scene template as a glTF 2.0 binary: the node tree, meshes (texture coordinates counted
/// from the top of the image, as glTF wants), skins, materials by name and base colour, cameras and
/// transform animations. Textures are not embedded: scenes get their textures from their materials.
/// </summary>
public static class GlbWriter
{
    /// <summary>
    /// Component types as glTF numbers them. The one passed to Accessor must match the element type
    /// of the bytes passed with it, since the bytes are copied without conversion.
    /// </summary>
    private const int Float = 5126;
    private const int UnsignedShort = 5123;
    private const int UnsignedInt = 5125;
    /// <summary>
    /// Buffer view targets: vertex attributes and triangle indices. Inverse bind matrices and
    /// animation data pass null instead, and their views carry no target.
    /// </summary>
    private const int ArrayBuffer = 34962;
    private const int ElementArrayBuffer = 34963;

    public static byte[] Write(SceneTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        using var state = new Writer();
        return state.Run(template);
    }

    /// <summary>
    /// Holds the state of a single run. The buffer and both lists only grow and accessor numbers
    /// count from their start, so an instance serves one call of Run.
    /// </summary>
    private sealed class Writer : IDisposable
    {
        private readonly MemoryStream binary = new();
        /// <summary>
        /// Queued JSON writers. An item's place in its list is the number by which the rest of the
        /// document refers to it, so the lists must keep their order.
        /// </summary>
        private readonly List<Action<Utf8JsonWriter>> bufferViews = [];
        private readonly List<Action<Utf8JsonWriter>> accessors = [];

        public byte[] Run(SceneTemplate template)
        {
            // A node's position in this list is its glTF node index. The root, child, joint and
            // animation references below all rest on this depth-first order, parent before
            // children.
            var flat = new List<SceneNodeTemplate>();
            var paths = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var node in template.Nodes)
            {
                Flatten(node, "", flat, paths);
            }
            // ToList matters here and in the next two statements: WriteMesh, Accessor and
            // WriteClip add to the buffer as they run, and a lazy query would put that off until
            // the JSON is half written, or repeat it.
            var meshPrimitives = template.Meshes.Select(WriteMesh).ToList();
            // The matrices are copied as they lie in memory, without transposing. The accessor
            // number stays paired with its skin until the skins are written.
            var skins = template.Skins.Select(skin => (skin, Accessor(MemoryMarshal.AsBytes(skin.InverseBindMatrices.ToArray().AsSpan()), skin.InverseBindMatrices.Count, "MAT4", Float, null))).ToList();
            var clips = template.Clips.Select(clip => WriteClip(clip, paths)).ToList();
            // A node's place in this list becomes its camera number, and its place in the next
            // list its mesh number. The "cameras" and "meshes" arrays are later written from the
            // same lists, so the numbers agree.
            var cameras = flat.Where(node => node.CameraFieldOfView != null).ToList();
            var drawing = flat.Where(node => node.MeshIndex != null).ToList();

            using var json = new MemoryStream();
            // The inner block ends before json.ToArray() is called, because disposing the
            // Utf8JsonWriter flushes what it still buffers; read earlier, the JSON could be cut
            // short.
            using (var writer = new Utf8JsonWriter(json))
            {
                writer.WriteStartObject();
                writer.WriteStartObject("asset");
                writer.WriteString("version", "2.0");
                writer.WriteString("generator", "Zorvalide");
                writer.WriteEndObject();
                writer.WriteNumber("scene", 0);
                writer.WriteStartArray("scenes");
                writer.WriteStartObject();
                writer.WriteString("name", template.Name);
                writer.WriteStartArray("nodes");
                // A root's index is the number of nodes in the trees before it. With a first root
                // that has two childless children, the roots are 0 and 3.
                var index = 0;
                foreach (var root in template.Nodes)
                {
                    writer.WriteNumberValue(index);
                    index += Count(root);
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
                writer.WriteEndArray();

                writer.WriteStartArray("nodes");
                var next = 0;
                foreach (var node in flat)
                {
                    var self = next++;
                    writer.WriteStartObject();
                    writer.WriteString("name", node.Name);
                    Numbers(writer, "translation", node.Position.X, node.Position.Y, node.Position.Z);
                    Numbers(writer, "rotation", node.Rotation.X, node.Rotation.Y, node.Rotation.Z, node.Rotation.W);
                    Numbers(writer, "scale", node.Scale.X, node.Scale.Y, node.Scale.Z);
                    if (node.MeshIndex != null)
                    {
                        // Not the template's own MeshIndex: the "meshes" array has an entry per
                        // drawing node, so the number is the node's place among those.
                        writer.WriteNumber("mesh", drawing.IndexOf(node));
                    }
                    if (node.SkinIndex is { } skin)
                    {
                        // Written unchanged, since the skins keep the template's order.
                        writer.WriteNumber("skin", skin);
                    }
                    if (node.CameraFieldOfView != null)
                    {
                        writer.WriteNumber("camera", cameras.IndexOf(node));
                    }
                    if (node.Children.Count > 0)
                    {
                        writer.WriteStartArray("children");
                        // The first child directly follows its parent, and the next one follows
                        // the whole subtree of the child before it. For node 4 whose first child
                        // heads a subtree of three nodes, the children are 5 and 8.
                        var child = self + 1;
                        foreach (var item in node.Children)
                        {
                            writer.WriteNumberValue(child);
                            child += Count(item);
                        }
                        writer.WriteEndArray();
                    }
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();

                // One glTF mesh per node that draws, so that each keeps its own material slots.
                writer.WriteStartArray("meshes");
                foreach (var node in drawing)
                {
                    var mesh = template.Meshes[node.MeshIndex!.Value];
                    writer.WriteStartObject();
                    writer.WriteString("name", mesh.Name);
                    writer.WriteStartArray("primitives");
                    // Nodes that share a template mesh get separate glTF meshes but the same
                    // accessor numbers, so the vertex data is stored once.
                    var primitives = meshPrimitives[node.MeshIndex.Value];
                    for (var part = 0; part < primitives.Indices.Count; part++)
                    {
                        writer.WriteStartObject();
                        writer.WriteStartObject("attributes");
                        writer.WriteNumber("POSITION", primitives.Position);
                        writer.WriteNumber("NORMAL", primitives.Normal);
                        writer.WriteNumber("TEXCOORD_0", primitives.UV);
                        if (primitives.Joints is { } joints)
                        {
                            writer.WriteNumber("JOINTS_0", joints);
                            // Weights can be read without a check because WriteMesh sets joints
                            // and weights together.
                            writer.WriteNumber("WEIGHTS_0", primitives.Weights!.Value);
                        }
                        writer.WriteEndObject();
                        writer.WriteNumber("indices", primitives.Indices[part]);
                        // Part n takes the node's nth material. Where the node lists fewer
                        // materials than the mesh has parts, or holds a negative index, the
                        // primitive gets no "material" and a reader uses glTF's default one.
                        var slot = part < node.MaterialIndices.Count ? node.MaterialIndices[part] : -1;
                        if (slot >= 0)
                        {
                            writer.WriteNumber("material", slot);
                        }
                        writer.WriteEndObject();
                    }
                    writer.WriteEndArray();
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();

                if (template.Materials.Count > 0)
                {
                    writer.WriteStartArray("materials");
                    foreach (var material in template.Materials)
                    {
                        writer.WriteStartObject();
                        writer.WriteString("name", material.Name);
                        writer.WriteStartObject("pbrMetallicRoughness");
                        var color = material.Color;
                        // Channels on a scale of 0 to 255 become fractions: 51 gives 0.2.
                        Numbers(writer, "baseColorFactor", color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
                        // Must be written out, because glTF takes a missing metallicFactor as 1,
                        // which would make the surfaces fully metallic.
                        writer.WriteNumber("metallicFactor", 0);
                        writer.WriteEndObject();
                        // Without an alphaMode glTF treats the material as opaque and ignores the
                        // alpha in the base colour.
                        if (material.IsTransparent)
                        {
                            writer.WriteString("alphaMode", "BLEND");
                        }
                        writer.WriteEndObject();
                    }
                    writer.WriteEndArray();
                }

                if (skins.Count > 0)
                {
                    writer.WriteStartArray("skins");
                    foreach (var (skin, inverseBinds) in skins)
                    {
                        writer.WriteStartObject();
                        writer.WriteNumber("inverseBindMatrices", inverseBinds);
                        writer.WriteStartArray("joints");
                        // Joint numbers go out as they stand, so the template must count nodes in
                        // the same depth-first order as the flat list. Their order must also match
                        // the inverse bind matrices, which glTF pairs with joints by position.
                        foreach (var joint in skin.JointNodes)
                        {
                            writer.WriteNumberValue(joint);
                        }
                        writer.WriteEndArray();
                        writer.WriteEndObject();
                    }
                    writer.WriteEndArray();
                }

                if (cameras.Count > 0)
                {
                    writer.WriteStartArray("cameras");
                    foreach (var camera in cameras)
                    {
                        writer.WriteStartObject();
                        writer.WriteString("type", "perspective");
                        writer.WriteStartObject("perspective");
                        // The template's angle is in degrees and glTF wants radians: 60 becomes
                        // about 1.047. No aspect ratio is given, which leaves it to the viewport.
                        writer.WriteNumber("yfov", camera.CameraFieldOfView!.Value * MathF.PI / 180f);
                        writer.WriteNumber("znear", 0.05f);
                        writer.WriteNumber("zfar", 500f);
                        writer.WriteEndObject();
                        writer.WriteEndObject();
                    }
                    writer.WriteEndArray();
                }

                if (clips.Count > 0)
                {
                    writer.WriteStartArray("animations");
                    foreach (var clip in clips)
                    {
                        clip(writer);
                    }
                    writer.WriteEndArray();
                }

                // Comes after the last call of Accessor; an accessor added later would be missing
                // from these lists although its number had been used.
                WriteList(writer, "accessors", accessors);
                WriteList(writer, "bufferViews", bufferViews);
                writer.WriteStartArray("buffers");
                writer.WriteStartObject();
                // The length before padding. Pack may make the binary chunk up to three bytes
                // longer, which glTF allows.
                writer.WriteNumber("byteLength", binary.Length);
                writer.WriteEndObject();
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            return Pack(json.ToArray(), binary.ToArray());
        }

        /// <summary>
        /// Stores a mesh's data once and returns its accessor numbers. The parts share the vertex
        /// accessors and differ in their indices.
        /// </summary>
        private Primitives WriteMesh(Mesh mesh)
        {
            // Bounds are passed for positions because glTF requires min and max on the POSITION
            // accessor.
            var position = Accessor(MemoryMarshal.AsBytes(mesh.Positions.AsSpan()), mesh.VertexCount, "VEC3", Float, ArrayBuffer, mesh.BoundsMin, mesh.BoundsMax);
            var normal = Accessor(MemoryMarshal.AsBytes(mesh.Normals.AsSpan()), mesh.VertexCount, "VEC3", Float, ArrayBuffer);
            // V is turned over into a new array, so 0.25 becomes 0.75 and the template's mesh
            // stays unchanged.
            var flipped = mesh.UV.Select(uv => new Vector2(uv.X, 1f - uv.Y)).ToArray();
            var uvAccessor = Accessor(MemoryMarshal.AsBytes(flipped.AsSpan()), mesh.VertexCount, "VEC2", Float, ArrayBuffer);
            int? joints = null, weights = null;
            if (mesh.Joints != null)
            {
                joints = Accessor(MemoryMarshal.AsBytes(mesh.Joints.AsSpan()), mesh.VertexCount, "VEC4", UnsignedShort, ArrayBuffer);
                weights = Accessor(MemoryMarshal.AsBytes(mesh.Weights.AsSpan()), mesh.VertexCount, "VEC4", Float, ArrayBuffer);
            }
            // A mesh without submeshes is treated as one part that spans all its indices, so it
            // still yields a primitive.
            var parts = mesh.SubMeshes.Count > 0 ? mesh.SubMeshes : [new SubMesh(0, mesh.Indices.Length)];
            // Start and Count are measured in indices, not triangles. The values are not rebased,
            // since the parts address the same full vertex arrays.
            var indices = parts.Select(part => Accessor(MemoryMarshal.AsBytes(mesh.Indices.AsSpan(part.Start, part.Count)), part.Count, "SCALAR", UnsignedInt, ElementArrayBuffer)).ToList();
            return new Primitives(position, normal, uvAccessor, joints, weights, indices);
        }

        /// <summary>
        /// Adds the clip's keys to the buffer now and returns an action that writes its JSON later,
        /// when the "animations" array is open.
        /// </summary>
        private Action<Utf8JsonWriter> WriteClip(AnimationClip clip, Dictionary<string, int> paths)
        {
            var channels = new List<(int Sampler, int Node, string Path)>();
            var samplers = new List<(int Input, int Output, string Interpolation)>();
            foreach (var curve in clip.Curves)
            {
                // A curve whose path matches no node is left out, before any of its data reaches
                // the buffer. The match is case-sensitive.
                if (!paths.TryGetValue(curve.Path, out var node))
                {
                    continue;
                }
                var times = curve.Times.ToArray();
                // glTF requires bounds on key times. They are taken from the first and last key,
                // so the curve needs at least one key and times in ascending order. Just the X of
                // these vectors is written.
                var input = Accessor(MemoryMarshal.AsBytes(times.AsSpan()), times.Length, "SCALAR", Float, null, new Vector3(times[0]), new Vector3(times[^1]), scalarBounds: true);
                var values = curve.Values;
                int output;
                // Rotations keep all four components, while translation and scale drop the fourth.
                // The count comes from the values, not the times, because glTF's cubic splines
                // store two tangents beside each value: 2 keys make 6 entries, which the curve
                // must already hold in that order.
                if (curve.Property == TransformProperty.Rotation)
                {
                    output = Accessor(MemoryMarshal.AsBytes(values.ToArray().AsSpan()), values.Count, "VEC4", Float, null);
                }
                else
                {
                    var vectors = values.Select(value => new Vector3(value.X, value.Y, value.Z)).ToArray();
                    output = Accessor(MemoryMarshal.AsBytes(vectors.AsSpan()), vectors.Length, "VEC3", Float, null);
                }
                samplers.Add((input, output, curve.Interpolation switch
                {
                    CurveInterpolation.Step => "STEP",
                    CurveInterpolation.CubicSpline => "CUBICSPLINE",
                    _ => "LINEAR",
                }));
                // The sampler was added just above, so its index is the last one. Each curve kept
                // has its own sampler and channel.
                channels.Add((samplers.Count - 1, node, curve.Property switch
                {
                    TransformProperty.Translation => "translation",
                    TransformProperty.Rotation => "rotation",
                    _ => "scale",
                }));
            }
            return writer =>
            {
                writer.WriteStartObject();
                writer.WriteString("name", clip.Name);
                writer.WriteStartArray("channels");
                foreach (var (sampler, node, path) in channels)
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("sampler", sampler);
                    writer.WriteStartObject("target");
                    writer.WriteNumber("node", node);
                    writer.WriteString("path", path);
                    writer.WriteEndObject();
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteStartArray("samplers");
                foreach (var (input, output, interpolation) in samplers)
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("input", input);
                    writer.WriteNumber("output", output);
                    writer.WriteString("interpolation", interpolation);
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            };
        }

        /// <summary>
        /// Appends the bytes to the buffer and queues one buffer view and one accessor for them;
        /// returns the accessor's number. The count is in elements of the given type, not bytes: 10
        /// vertices as VEC3 floats are 120 bytes with a count of 10.
        /// </summary>
        private int Accessor(ReadOnlySpan<byte> bytes, int count, string type, int componentType, int? target,
            Vector3? min = null, Vector3? max = null, bool scalarBounds = false)
        {
            // glTF wants data aligned to its component size, and 4 suits the types used here. A
            // buffer of 10 bytes gets two zeros, and the new data starts at 12.
            while (binary.Length % 4 != 0)
            {
                binary.WriteByte(0);
            }
            var offset = binary.Length;
            binary.Write(bytes);
            var view = bufferViews.Count;
            // Copied to a local because a lambda cannot capture a span.
            var length = bytes.Length;
            bufferViews.Add(writer =>
            {
                writer.WriteStartObject();
                writer.WriteNumber("buffer", 0);
                writer.WriteNumber("byteOffset", offset);
                writer.WriteNumber("byteLength", length);
                if (target is { } kind)
                {
                    writer.WriteNumber("target", kind);
                }
                writer.WriteEndObject();
            });
            var number = accessors.Count;
            accessors.Add(writer =>
            {
                writer.WriteStartObject();
                writer.WriteNumber("bufferView", view);
                writer.WriteNumber("componentType", componentType);
                writer.WriteNumber("count", count);
                writer.WriteString("type", type);
                // Bounds are written when both are given, with as many numbers as the element type
                // has components: one for a scalar, three for a vector.
                if (min is { } low && max is { } high)
                {
                    if (scalarBounds)
                    {
                        Numbers(writer, "min", low.X);
                        Numbers(writer, "max", high.X);
                    }
                    else
                    {
                        Numbers(writer, "min", low.X, low.Y, low.Z);
                        Numbers(writer, "max", high.X, high.Y, high.Z);
                    }
                }
                writer.WriteEndObject();
            });
            return number;
        }

        /// <summary>
        /// Adds the node, then its subtree, and records its path of names joined by slashes, such
        /// as "Body/Arm/Hand", by which animation curves find it.
        /// </summary>
        private static void Flatten(SceneNodeTemplate node, string parentPath, List<SceneNodeTemplate> flat, Dictionary<string, int> paths)
        {
            var path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
            // Must run before the node is added, while flat.Count is still its index. Where
            // siblings share a name, the first keeps the path and curves go to it.
            paths.TryAdd(path, flat.Count);
            flat.Add(node);
            foreach (var child in node.Children)
            {
                Flatten(child, path, flat, paths);
            }
        }

        /// <summary>
        /// Size of the subtree, the node itself included: the distance in the flat list from a node
        /// to its next sibling.
        /// </summary>
        private static int Count(SceneNodeTemplate node) => 1 + node.Children.Sum(Count);

        /// <summary>
        /// Writes an array even for a single value, as glTF expects for scalar bounds.
        /// Utf8JsonWriter throws on NaN and infinity, so such a value in the template makes the
        /// export fail.
        /// </summary>
        private static void Numbers(Utf8JsonWriter writer, string name, params float[] values)
        {
            writer.WriteStartArray(name);
            foreach (var value in values)
            {
                writer.WriteNumberValue(value);
            }
            writer.WriteEndArray();
        }

        private static void WriteList(Utf8JsonWriter writer, string name, List<Action<Utf8JsonWriter>> items)
        {
            writer.WriteStartArray(name);
            foreach (var item in items)
            {
                item(writer);
            }
            writer.WriteEndArray();
        }

        /// <summary>
        /// Lays out a 12-byte header, then the JSON chunk and the binary chunk, each behind 8 bytes
        /// of length and type. JSON of 101 bytes and 50 bytes of data are padded to 104 and 52,
        /// which makes 184 in total, with the binary chunk starting at 124.
        /// </summary>
        private static byte[] Pack(byte[] json, byte[] bin)
        {
            var jsonLength = Pad(json.Length);
            var binLength = Pad(bin.Length);
            var total = 12 + 8 + jsonLength + (bin.Length > 0 ? 8 + binLength : 0);
            var glb = new byte[total];
            var span = glb.AsSpan();
            "glTF"u8.CopyTo(span);
            BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
            BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
            BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonLength);
            "JSON"u8.CopyTo(span[16..]);
            json.CopyTo(span[20..]);
            // JSON is padded with spaces, which keep it valid to parse; zero bytes would not.
            span.Slice(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
            // Without binary data the chunk is left out altogether, as in the total above.
            if (bin.Length > 0)
            {
                var at = 20 + jsonLength;
                BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binLength);
                Encoding.ASCII.GetBytes("BIN\0").CopyTo(span[(at + 4)..]);
                // The padding after the data needs no writing, since a new array is already zero.
                bin.CopyTo(span[(at + 8)..]);
            }
            return glb;
        }

        /// <summary>
        /// Rounds up to a multiple of 4: 5 gives 8, while 8 and 0 stay as they are.
        /// </summary>
        private static int Pad(int length) => (length + 3) & ~3;

        public void Dispose() => binary.Dispose();
    }

    /// <summary>
    /// Accessor numbers of one mesh, with an entry in Indices for each part. Joints and Weights are
    /// either both set or both null.
    /// </summary>
    private sealed record Primitives(int Position, int Normal, int UV, int? Joints, int? Weights, IReadOnlyList<int> Indices);
}
