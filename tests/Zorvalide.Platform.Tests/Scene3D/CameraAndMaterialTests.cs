/*
 * Checks three parts of the 3D scene layer: a camera bound to a node, the built-in shaders and
 * materials in a resource registry, and material slots on a mesh renderer. The camera test
 * projects world points to pixels, while the material tests rely on object identity to show that
 * instances are shared and not copied.
 */
using System.Numerics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Tests.Scene3D;

public class CameraAndMaterialTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void ACameraBoundToANodeFollowsIt()
    {
        var node = Transform3D.Of(host.Scene.CreateObject("camera"));
        node.LocalPosition = new Vector3(0, 0, 5);
        var camera = host.Scene.CreateObject("Main Camera").AddComponent<Camera3D>();
        camera.PixelRect = new PixelRect(100, 0, 1080, 800);

        camera.BindTo(node);
        // Moved after binding, so the projection below is right only if the camera follows the
        // node.
        node.LocalPosition = new Vector3(2, 0, 5);

        Assert.Same(node.SceneObject, camera.SceneObject.Parent);
        var centre = camera.WorldToScreenPoint(new Vector3(2, 0, 0), 1280, 800);
        // The point lies straight ahead, so it lands in the middle of the pixel rectangle: 100 +
        // 1080 / 2 = 640 across and 800 / 2 = 400 up. Z is the distance from the camera, 5.
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(400f, centre.Y, 2);
        Assert.Equal(5f, centre.Z, 4);
        var above = camera.WorldToScreenPoint(new Vector3(2, 1, 0), 1280, 800);
        // Screen Y grows upwards.
        Assert.True(above.Y > 400f);

        camera.Unbind(null);
        Assert.Null(camera.SceneObject.Parent);
    }

    [Fact]
    public void TheBuiltInShadersAndTheTransparentMaterialAreFoundByName()
    {
        var registry = new ResourceRegistry();

        BuiltInScene3D.Register(registry);

        var body = registry.Load<Shader>("Custom/bodyShader")!;
        Assert.True(body.IsTransparent);
        var transparent = registry.Load<Material>("Materials/transparent")!;
        Assert.Same(transparent, registry.Load<Material>("Materials/transparent"));
        Assert.True(transparent.IsTransparent);
        Assert.Equal(0, transparent.Color.A);
    }

    [Fact]
    public void SettingARenderersMaterialFillsEverySlotWithTheSharedObject()
    {
        var renderer = host.Scene.CreateObject("two").AddComponent<MeshRenderer>();
        var quad = Support.SampleScenes.Quad("two");
        // Splitting the quad's six indices into two submeshes of three gives the renderer two
        // slots.
        renderer.Mesh = new Mesh("two", quad.Positions, quad.Normals, quad.UV, quad.Indices, [new SubMesh(0, 3), new SubMesh(3, 3)]);
        var material = new Material(BuiltInScene3D.BodyShader);

        renderer.Material = material;
        // Set after the assignment, so it reaches the slots only because they hold the same
        // material.
        material.MainTexture = new Texture2D(4, 4);

        Assert.Equal(2, renderer.Materials.Count);
        Assert.All(renderer.Materials, slot => Assert.Same(material, slot));
        // An index beyond the two slots still yields a material.
        Assert.NotNull(renderer.MaterialFor(5)!.MainTexture);
    }
}
