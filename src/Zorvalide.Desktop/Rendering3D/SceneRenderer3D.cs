using System.Numerics;
using Raylib_cs;
using Zorvalide.Platform.Scene3D;
using Camera3D = Zorvalide.Platform.Scene3D.Camera3D;
using GpuMaterial = Raylib_cs.Material;
using GpuMesh = Raylib_cs.Mesh;
using GpuShader = Raylib_cs.Shader;
using GpuTexture = Raylib_cs.Texture2D;
using Material = Zorvalide.Platform.Scene3D.Material;
using Mesh = Zorvalide.Platform.Scene3D.Mesh;
using Texture2D = Zorvalide.Platform.Textures.Texture2D;

namespace Zorvalide.Desktop.Rendering3D;

/// <summary>
/// Draws the 3D scene graph with raylib: every active camera, in depth order, into its pixel rectangle;
/// opaque surfaces first, then transparent ones back to front without depth writes. Meshes are
/// uploaded once and shared; skinned meshes are deformed on the CPU and streamed each frame.
/// </summary>
public sealed unsafe class SceneRenderer3D : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(matModel) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 colour = texture(texture0, fragTexCoord) * colDiffuse;
            float facing = abs(dot(normalize(fragNormal), normalize(vec3(0.3, 0.6, 0.8))));
            float light = mix(1.0, 0.72 + 0.28 * facing, lit);
            if (colour.a < 0.004) discard;
            finalColor = vec4(colour.rgb * light, colour.a);
        }
        """;

    private readonly Func<Texture2D, GpuTexture?> textures;
    /// <summary>Meshes not drawn for this many frames give their GPU copies back.</summary>
    private const int UnusedFrames = 300;

    private readonly Dictionary<Mesh, GpuMeshParts> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, SkinnedGpuMesh> skinned = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> opaque = [];
    private readonly List<DrawItem> transparent = [];
    private readonly GpuShader shader;
    private readonly int litLocation;
    private readonly GpuTexture white;
    private GpuMaterial material;
    private long frame;
    private readonly Queue<(bool Transparent, Texture2D? Sample)> warmUps = AllWarmUps();

    /// <param name="textures">The GPU copy of a texture, or none when it has none.</param>
    public SceneRenderer3D(Func<Texture2D, GpuTexture?> textures)
    {
        this.textures = textures;
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        litLocation = Raylib.GetShaderLocation(shader, "lit");
        var image = Raylib.GenImageColor(1, 1, Color.White);
        white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Draws every active, enabled camera of the scene, in increasing depth, after preparing what its new renderers need.</summary>
    public void Draw(Platform.Scene.Scene scene, int windowWidth, int windowHeight)
    {
        Prepare(scene);
        foreach (var camera in scene.Services.Extension<EnabledCameras>().All.OrderBy(camera => camera.Depth).ToList())
        {
            Draw(scene, camera, windowWidth, windowHeight);
        }
        ReleaseUnused();
    }

    public void Draw(Platform.Scene.Scene scene, Camera3D camera, int windowWidth, int windowHeight)
    {
        var rect = camera.ViewportIn(windowWidth, windowHeight);
        if (rect.Width < 1 || rect.Height < 1)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        if (camera.ClearColorBuffer)
        {
            var background = camera.BackgroundColor;
            Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        }
        Rlgl.ClearScreenBuffers();

        var eye = camera.Transform.Position;
        var view = Raymath.MatrixLookAt(eye, eye + camera.Transform.Forward, camera.Transform.Up);
        var projection = Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, rect.Width / rect.Height, camera.NearClipPlane, camera.FarClipPlane);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        Collect(camera.CullingRoot == null ? scene.FindComponents<Renderer>() : camera.CullingRoot.GetComponentsInChildren<Renderer>(), eye, camera.Transform.Forward);
        opaque.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var item in opaque)
        {
            Submit(item);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var item in transparent)
        {
            Submit(item);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, windowWidth, windowHeight, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        opaque.Clear();
        transparent.Clear();
    }

    public void Dispose()
    {
        foreach (var parts in meshes.Values)
        {
            parts.Unload();
        }
        meshes.Clear();
        foreach (var gpu in skinned.Values)
        {
            gpu.Unload();
        }
        skinned.Clear();
        Raylib.UnloadTexture(white);
        Raylib.UnloadShader(shader);
    }

    /// <summary>Uploads the meshes and textures of the renderers made since the last frame, which are those of a scene being
    /// loaded (hidden, under the black overlay), so that the frame that first shows them has nothing to upload.
    /// <see cref="Draw(Platform.Scene.Scene, int, int)"/> does it first; a frame that is not drawn calls it alone.</summary>
    public void Prepare(Platform.Scene.Scene scene)
    {
        var added = scene.Services.Extension<NewRenderers>().Take();
        foreach (var renderer in added)
        {
            if (renderer.SceneObject.IsDestroyed || renderer.Mesh is not { VertexCount: > 0 } mesh)
            {
                continue;
            }
            if (renderer is SkinnedMeshRenderer skin && mesh.IsSkinned && skin.Bones.Count > 0)
            {
                if (!skinned.ContainsKey(skin))
                {
                    skinned[skin] = new SkinnedGpuMesh(mesh) { LastFrame = frame };
                }
            }
            else if (!meshes.ContainsKey(mesh))
            {
                meshes[mesh] = new GpuMeshParts(mesh) { LastFrame = frame };
            }
            foreach (var surface in renderer.Materials)
            {
                if (surface?.MainTexture is { } texture)
                {
                    textures(texture);
                }
            }
        }
    }

    /// <summary>Draws the shader once in every state it has not met yet: see <see cref="WarmUpStep"/>.</summary>
    public void WarmUp()
    {
        while (WarmUpStep())
        {
        }
    }

    /// <summary>llvmpipe compiles a shader's code anew for each state it is first drawn in (40 to 80 ms each, which would
    /// stall the first frame of a scene): this draws one triangle in the next state not met yet (opaque or transparent; the
    /// plain white texture, or a texture as the device makes them with either side a power of two or not) into one pixel
    /// of the back buffer, which the next frame drawn clears. False when none was left.</summary>
    public bool WarmUpStep()
    {
        if (warmUps.Count == 0)
        {
            return false;
        }
        var (transparent, sample) = warmUps.Dequeue();
        var texture = sample == null ? white : textures(sample) ?? white;
        var triangle = new GpuMesh(3, 1);
        triangle.AllocVertices();
        triangle.AllocNormals();
        triangle.AllocTexCoords();
        triangle.AllocIndices();
        ((Vector3[])[new(-4096, -4096, -0.5f), new(4096, -4096, -0.5f), new(0, 4096, -0.5f)]).CopyTo(triangle.VerticesAs<Vector3>());
        ((ushort[])[0, 1, 2]).CopyTo(triangle.IndicesAs<ushort>());
        Raylib.UploadMesh(ref triangle, false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (transparent)
        {
            Rlgl.DisableDepthMask();
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.DrawMesh(triangle, material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Raylib.UnloadMesh(triangle);
        return true;
    }

    private static Queue<(bool Transparent, Texture2D? Sample)> AllWarmUps()
    {
        Texture2D?[] samples = [null, new Texture2D(4, 4), new Texture2D(4, 3), new Texture2D(3, 4), new Texture2D(3, 3)];
        return new Queue<(bool, Texture2D?)>(((bool[])[false, true]).SelectMany(transparent => samples.Select(sample => (transparent, sample))));
    }

    private void Collect(IEnumerable<Renderer> renderers, Vector3 eye, Vector3 forward)
    {
        foreach (var renderer in renderers)
        {
            if (!renderer.Visible || !renderer.Enabled || renderer.Mesh is not { } mesh || mesh.VertexCount == 0)
            {
                continue;
            }
            Matrix4x4 world;
            GpuMesh[] parts;
            if (renderer is SkinnedMeshRenderer skin && mesh.IsSkinned && skin.Bones.Count > 0)
            {
                world = Matrix4x4.Identity;
                parts = SkinnedParts(skin, mesh);
            }
            else
            {
                world = renderer.Transform.WorldMatrix;
                if (!meshes.TryGetValue(mesh, out var gpu))
                {
                    gpu = new GpuMeshParts(mesh);
                    meshes[mesh] = gpu;
                }
                gpu.LastFrame = frame;
                parts = gpu.Parts;
            }
            var centre = Vector3.Transform(mesh.BoundsCenter, world);
            var depth = Vector3.Dot(centre - eye, forward);
            for (var slot = 0; slot < parts.Length; slot++)
            {
                var surface = renderer.MaterialFor(slot);
                if (surface == null)
                {
                    continue;
                }
                var item = new DrawItem(parts[slot], surface, world, depth);
                (surface.IsTransparent ? transparent : opaque).Add(item);
            }
        }
    }

    /// <summary>Gives back the GPU copies of meshes that no camera drew for a while, such as those of an unloaded scene.</summary>
    private void ReleaseUnused()
    {
        frame++;
        foreach (var (mesh, gpu) in meshes.Where(entry => frame - entry.Value.LastFrame > UnusedFrames).ToList())
        {
            meshes.Remove(mesh);
            gpu.Unload();
        }
        foreach (var (renderer, gpu) in skinned.Where(entry => entry.Key.SceneObject.IsDestroyed || frame - entry.Value.LastFrame > UnusedFrames).ToList())
        {
            skinned.Remove(renderer);
            gpu.Unload();
        }
    }

    private GpuMesh[] SkinnedParts(SkinnedMeshRenderer renderer, Mesh mesh)
    {
        if (!skinned.TryGetValue(renderer, out var gpu))
        {
            gpu = new SkinnedGpuMesh(mesh);
            skinned[renderer] = gpu;
        }
        gpu.Update(renderer);
        gpu.LastFrame = frame;
        return gpu.Parts;
    }

    private void Submit(DrawItem item)
    {
        var surface = item.Material;
        var texture = surface.MainTexture is { } main ? textures(main) ?? white : white;
        var colour = surface.Color;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(colour.R, colour.G, colour.B, colour.A);
        var lit = surface.Shader.IsLit && surface.Shader != BuiltInScene3D.BodyShader ? 1f : 0f;
        Raylib.SetShaderValue(shader, litLocation, lit, ShaderUniformDataType.Float);
        Raylib.DrawMesh(item.Mesh, material, Matrix4x4.Transpose(item.World));
    }

    private readonly record struct DrawItem(GpuMesh Mesh, Material Material, Matrix4x4 World, float Depth);

    /// <summary>A mesh on the GPU, one raylib mesh per sub-mesh (raylib draws one index list per mesh).</summary>
    private sealed class GpuMeshParts
    {
        public GpuMeshParts(Mesh mesh, bool dynamic = false)
        {
            var slots = mesh.SubMeshes.Count > 0 ? mesh.SubMeshes : [new SubMesh(0, mesh.Indices.Length)];
            Parts = slots.Select(slot => Upload(mesh, slot, dynamic)).ToArray();
        }

        public GpuMesh[] Parts { get; }

        public long LastFrame { get; set; }

        public void Unload()
        {
            foreach (var part in Parts)
            {
                Raylib.UnloadMesh(part);
            }
        }

        private static GpuMesh Upload(Mesh mesh, SubMesh slot, bool dynamic)
        {
            if (mesh.VertexCount > ushort.MaxValue)
            {
                throw new NotSupportedException($"The mesh {mesh.Name} has {mesh.VertexCount} vertices; the window draws meshes of up to {ushort.MaxValue}.");
            }
            var gpu = new GpuMesh(mesh.VertexCount, slot.Count / 3);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocTexCoords();
            gpu.AllocIndices();
            var vertices = gpu.VerticesAs<Vector3>();
            var normals = gpu.NormalsAs<Vector3>();
            var uv = gpu.TexCoordsAs<Vector2>();
            mesh.Positions.CopyTo(vertices);
            mesh.Normals.CopyTo(normals);
            mesh.UV.CopyTo(uv);
            var indices = gpu.IndicesAs<ushort>();
            for (var i = 0; i < slot.Count; i++)
            {
                indices[i] = (ushort)mesh.Indices[slot.Start + i];
            }
            Raylib.UploadMesh(ref gpu, dynamic);
            return gpu;
        }
    }

    /// <summary>A skinned mesh's own GPU copy, whose positions and normals follow its bones.</summary>
    private sealed class SkinnedGpuMesh(Mesh mesh)
    {
        private readonly GpuMeshParts gpu = new(mesh, dynamic: true);
        private readonly Vector3[] positions = new Vector3[mesh.VertexCount];
        private readonly Vector3[] normals = new Vector3[mesh.VertexCount];

        public GpuMesh[] Parts => gpu.Parts;

        public long LastFrame { get; set; }

        public void Update(SkinnedMeshRenderer renderer)
        {
            renderer.Skin(positions, normals);
            foreach (var part in gpu.Parts)
            {
                Raylib.UpdateMeshBuffer(part, 0, new ReadOnlySpan<Vector3>(positions), 0);
                Raylib.UpdateMeshBuffer(part, 2, new ReadOnlySpan<Vector3>(normals), 0);
            }
        }

        public void Unload() => gpu.Unload();
    }
}
