/*
 * Takes the small character from SampleScenes through GlbWriter and SceneTemplate.FromGlb, then
 * checks what comes out. The first tests build scene objects from the template in a headless host
 * and look at the tree, the meshes and the poses that the clip gives. Others hand FromGlb bytes
 * that are cut, foreign or claim more than they hold, and expect an InvalidDataException.
 * PatchJson keeps an edited file well formed apart from the edit, so that the reader gets as far
 * as the false claim.
 */
using System.Numerics;
using Zorvalide.Authoring;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Tests.Support;

namespace Zorvalide.Platform.Tests.Scene3D;

public class SceneTemplateTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so objects left in the scene by
    /// one case do not reach another.
    /// </summary>
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The name given to FromGlb becomes the name of the instantiated root; the "character" of the
    /// sample does not come back.
    /// </summary>
    private static SceneTemplate ReadBack() => SceneTemplate.FromGlb(GlbWriter.Write(SampleScenes.Character()), "scene.fbx");

    [Fact]
    public void AGlbRoundTripKeepsTheNodeTreeMeshesAndClip()
    {
        var template = ReadBack();

        var root = template.Instantiate(null, host.Scene);

        Assert.Equal("scene.fbx", root.Name);
        // Children keep the order of the node list, which matters because Nodes[3] below is found
        // by position.
        Assert.Equal(["board", "hip", "arm", "rig"], root.Children.Select(child => child.Name));
        Assert.Equal("elbow", root.FindChild("hip/elbow")!.Name);
        Assert.NotNull(root.FindChild("rig/camera"));
        var board = root.FindChild("board")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(4, board.Mesh!.VertexCount);
        Assert.Equal("paint", board.Material!.Name);
        // Vertex 2 is the upper right corner with UV (1, 1). A V axis flipped in only one of
        // writer and reader would give (1, 0) here.
        Assert.Equal(new Vector2(1, 1), board.Mesh.UV[2]);
        Assert.IsType<SkinnedMeshRenderer>(root.FindChild("arm")!.GetComponent<Renderer>());
        var animation = root.GetComponent<Animation>()!;
        Assert.Equal("Take 1", Assert.Single(animation).Name);
        Assert.Equal(2f, animation.Clip!.Length);
        // Nodes[3] is "rig" and its one child the camera. glTF holds the angle in radians, so 40
        // degrees is compared to three decimals.
        Assert.Equal(40f, template.Nodes[3].Children[0].CameraFieldOfView!.Value, 3);
    }

    [Fact]
    public void EvaluatingTheClipAtATimeMovesTheNodesAndTheSkin()
    {
        var root = ReadBack().Instantiate(null, host.Scene);
        var animation = root.GetComponent<Animation>()!;
        animation.PlayAutomatically = false;
        animation.Play();

        var state = animation["Take 1"]!;
        // No frame runs in this test, so the pose comes from Sample alone at the time set here,
        // the middle of the 2 s clip.
        state.Time = 1f;
        animation.Sample();

        var elbow = root.FindChild("hip/elbow")!.GetComponent<Transform3D>()!;
        // Halfway, the hip has risen from 0 to 0.5, and the elbow sits one unit along x from it:
        // (0, 0.5, 0) + (1, 0, 0).
        AssertClose(new Vector3(1, 0.5f, 0), elbow.Position);
        var arm = root.FindChild("arm")!.GetComponent<SkinnedMeshRenderer>()!;
        Span<Vector3> positions = new Vector3[4];
        Span<Vector3> normals = new Vector3[4];
        // Vertex 0 follows the hip alone and just rises by 0.5. Vertex 2 starts at (2, 0, 0); the
        // bind matrix of the elbow moves it to (1, 0, 0), the half-done quarter turn takes it to
        // about (0.707, 0.707), and the elbow position brings it to about (1.707, 1.207).
        arm.Skin(positions, normals);
        AssertClose(new Vector3(0, 0.5f, 0), positions[0]);
        // The far end turned 45° about the elbow: one unit from (1, 0.5) along the diagonal.
        var diagonal = MathF.Sqrt(0.5f);
        AssertClose(new Vector3(1 + diagonal, 0.5f + diagonal, 0), positions[2]);
    }

    [Fact]
    public void PlayingAdvancesWithTheFrameClockFromTheRestPose()
    {
        var root = ReadBack().Instantiate(null, host.Scene);

        // Nothing calls Play here: the clip has to start by itself and take its time from the
        // frames that the host runs.
        host.RunFor(0.5f);

        var state = root.GetComponent<Animation>()!["Take 1"]!;
        Assert.True(state.Enabled);
        Assert.InRange(state.Time, 0.45f, 0.51f);
        var hip = root.FindChild("hip")!.GetComponent<Transform3D>()!;
        // The hip rises one unit in 2 s, so its height is half the time: 0.45 s gives 0.225 and
        // 0.51 s gives 0.255, both inside this range.
        Assert.InRange(hip.LocalPosition.Y, 0.22f, 0.26f);
    }

    /// <summary>
    /// The cases are no bytes, a file header of 12 bytes with no chunk after it, and 20 bytes that
    /// are long enough for both headers but start with the wrong magic.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'g', (byte)'l', (byte)'T', (byte)'F', 2, 0, 0, 0, 12, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 })]
    public void BytesThatAreNoGlbAreInvalidData(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => SceneTemplate.FromGlb(bytes, "broken.fbx"));
    }

    [Fact]
    public void ATruncatedGlbIsInvalidData()
    {
        var glb = GlbWriter.Write(SampleScenes.Character());

        // The header still declares the full length, while the second half of the bytes is gone.
        Assert.Throws<InvalidDataException>(() => SceneTemplate.FromGlb(glb[..(glb.Length / 2)], "cut.fbx"));
    }

    /// <summary>
    /// Four VEC3 elements of 12 bytes make the 48 bytes of a vertex stream, and six scalars are the
    /// indices of two triangles. 400,000,000 such vectors would take 4.8 billion bytes, more than a
    /// 32-bit size can hold.
    /// </summary>
    [Theory]
    [InlineData("\"count\":4,\"type\":\"VEC3\"", "\"count\":400000000,\"type\":\"VEC3\"")]
    [InlineData("\"count\":6,\"type\":\"SCALAR\"", "\"count\":900000000,\"type\":\"SCALAR\"")]
    [InlineData("\"byteLength\":48", "\"byteLength\":4")]
    public void AGlbThatDeclaresMoreThanItHoldsIsInvalidDataNotAnAllocation(string declared, string claimed)
    {
        var glb = GlbWriter.Write(SampleScenes.Character());

        var patched = PatchJson(glb, json => json.Replace(declared, claimed, StringComparison.Ordinal));

        Assert.Throws<InvalidDataException>(() => SceneTemplate.FromGlb(patched, "lying.fbx"));
    }

    /// <summary>
    /// The second row agrees with itself, as the file length is the JSON length plus 20, and only
    /// the real size of the array gives it away. The third does not fit a signed int. In the last
    /// row the file length is true for the bare header and the JSON length alone is false.
    /// </summary>
    [Theory]
    [InlineData(0x7FFFFFF0u, 0x7FFFFFE0u)]
    [InlineData(0x2BE00014u, 0x2BE00000u)]
    [InlineData(0xFFFFFFFFu, 0xFFFFFFF0u)]
    [InlineData(20u, 0x2BE00000u)]
    public void AGlbWhoseHeadersClaimMoreThanTheFileIsInvalidDataNotAnAllocation(uint fileLength, uint jsonLength)
    {
        // A GLB starts with magic, version and total length, 4 bytes each, then the length and the
        // type of the first chunk: 20 bytes in all.
        var header = new byte[20];
        "glTF"u8.CopyTo(header);
        BitConverter.GetBytes(2).CopyTo(header, 4);
        BitConverter.GetBytes(fileLength).CopyTo(header, 8);
        BitConverter.GetBytes(jsonLength).CopyTo(header, 12);
        "JSON"u8.CopyTo(header.AsSpan(16));
        var whole = GlbWriter.Write(SampleScenes.Character());
        // The real JSON and binary data follow the false header, so the reader is also tried with
        // plausible content behind it.
        var withData = header.Concat(whole[20..]).ToArray();

        foreach (var bytes in new[] { header, withData })
        {
            // The counter covers this thread only, so tests running in parallel do not disturb it.
            // The limit of 1 MiB leaves room for the exception but not for a buffer of a claimed
            // size.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Throws<InvalidDataException>(() => SceneTemplate.FromGlb(bytes, "lying.fbx"));
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
        }
    }

    [Fact]
    public void InstancesShareMeshesButNotObjects()
    {
        var template = ReadBack();
        var holder = host.Scene.CreateObject("holder");

        var first = template.Instantiate(holder);
        var second = template.Instantiate(holder);

        Assert.Equal([first, second], holder.Children);
        // Both instances hold the same Mesh object, so a change to its data through one would show
        // in the other.
        Assert.Same(first.FindChild("board")!.GetComponent<MeshRenderer>()!.Mesh, second.FindChild("board")!.GetComponent<MeshRenderer>()!.Mesh);
        Assert.NotSame(first.FindChild("hip"), second.FindChild("hip"));
    }

    /// <summary>The binary with its JSON chunk edited and the chunk and file lengths written again.</summary>
    private static byte[] PatchJson(byte[] glb, Func<string, string> edit)
    {
        var jsonLength = BitConverter.ToInt32(glb, 12);
        var json = System.Text.Encoding.UTF8.GetString(glb, 20, jsonLength);
        var edited = edit(json);
        // Fails when the edit found nothing to replace. Without this, a change in how the writer
        // spells its JSON would leave the file intact and the failure hard to read.
        Assert.NotEqual(json, edited);
        // Chunks are aligned to four bytes and JSON is filled up with spaces: 101 bytes of ASCII
        // text become 104.
        var padded = System.Text.Encoding.UTF8.GetBytes(edited.PadRight((System.Text.Encoding.UTF8.GetByteCount(edited) + 3) & ~3));
        var rest = glb[(20 + jsonLength)..];
        var result = new byte[20 + padded.Length + rest.Length];
        // The copy brings over magic, version and chunk type and has to come before the two
        // lengths are written, or it would put the old ones back.
        glb.AsSpan(0, 20).CopyTo(result);
        BitConverter.GetBytes(result.Length).CopyTo(result, 8);
        BitConverter.GetBytes(padded.Length).CopyTo(result, 12);
        padded.CopyTo(result, 20);
        rest.CopyTo(result, 20 + padded.Length);
        return result;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"Expected {expected}, got {actual}.");
    }
}
