/*
 * Holds triangle geometry that is checked once, on construction, so that code using it can index
 * vertices without checking again. The constructor tests array lengths, indices and sub-mesh
 * ranges before it stores anything, then computes the bounding box from the positions. The arrays
 * are kept by reference, not copied: writing into them later skips the checks and leaves the
 * bounds as they were.
 */
using System.Numerics;

namespace Zorvalide.Platform.Scene3D;

/// <summary>
/// Triangle geometry shared by every instance of a scene template: vertex attributes, one index list
/// cut into sub-meshes (one per material slot), and for skinned meshes four joints and weights per vertex.
/// Texture coordinates follow the textures: v = 0 is the bottom row.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uv, uint[] indices, IReadOnlyList<SubMesh> subMeshes,
        JointIndices[]? joints = null, Vector4[]? weights = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (normals.Length != positions.Length || uv.Length != positions.Length)
        {
            throw new ArgumentException("Every vertex needs a normal and texture coordinates.");
        }
        // The first half demands both arrays or neither, which is why the second can dereference
        // weights after testing only joints.
        if ((joints == null) != (weights == null) || (joints != null && (joints.Length != positions.Length || weights!.Length != positions.Length)))
        {
            throw new ArgumentException("Joints and weights go together, one of each per vertex.");
        }
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices come in triangles.", nameof(indices));
        }
        // Each index must be below the vertex count: with 4 vertices, 3 passes and 4 throws. The
        // comparison widens both sides to long, so a large uint cannot wrap to a negative number.
        foreach (var index in indices)
        {
            if (index >= positions.Length)
            {
                throw new ArgumentException($"Index {index} is beyond the {positions.Length} vertices.", nameof(indices));
            }
        }
        foreach (var part in subMeshes)
        {
            // Start and Count are counted in indices, not triangles. Of 9 indices, start 3 with
            // count 6 covers the second and third triangles, while start 2 would begin inside one.
            // Overlaps and gaps between parts are accepted.
            if (part.Start < 0 || part.Count < 0 || part.Start + part.Count > indices.Length || part.Start % 3 != 0 || part.Count % 3 != 0)
            {
                throw new ArgumentException($"Sub-mesh [{part.Start}, +{part.Count}) does not cut the {indices.Length} indices into triangles.", nameof(subMeshes));
            }
        }
        Name = name;
        Positions = positions;
        Normals = normals;
        UV = uv;
        Indices = indices;
        SubMeshes = subMeshes;
        Joints = joints;
        Weights = weights;
        (BoundsMin, BoundsMax) = Bounds(positions);
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] UV { get; }

    public uint[] Indices { get; }

    public IReadOnlyList<SubMesh> SubMeshes { get; }

    public JointIndices[]? Joints { get; }

    public Vector4[]? Weights { get; }

    public bool IsSkinned => Joints != null;

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    public int VertexCount => Positions.Length;

    private static (Vector3, Vector3) Bounds(Vector3[] positions)
    {
        // Without this return, an empty mesh would keep the inverted extremes below as its box.
        if (positions.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        // Starting at the opposite extremes lets the first position replace both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var position in positions)
        {
            min = Vector3.Min(min, position);
            max = Vector3.Max(max, position);
        }
        return (min, max);
    }
}
