/*
 * Steps a headless host through frames to check the looping sprite animation, the black bars
 * around the picture and the debug lines drawn for a skeleton. Each test builds its objects in the
 * scene, adds the component and then reads the sprite, panel sizes or lines it produced.
 * Components react on activation or on a step, so properties must be set before the activation or
 * step that reads them.
 */
using System.Numerics;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.UI;
using Zorvalide.Playback;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Playback;

public sealed class DecorativeWidgetTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void TwelveFramesAtTwentyFourPerSecondShowEachFrameTwiceASecondAndRestartAtZero()
    {
        // At 240 steps a second and 24 images a second, one image lasts 10 steps.
        var host = new HeadlessHost(1f / 240);
        Artwork.Register(Engine.Resources);
        var holder = host.Scene.CreateObject("Eyes");
        var image = holder.AddComponent<Image>();
        holder.AddComponent<EyesLoopAnimation>();
        var frames = Engine.Resources.LoadAll<Sprite>("Images/loading/eyes/");
        var shown = new List<int>();

        for (var i = 0; i < 240; i++)
        {
            // The sprite is read before stepping, so the first sample is the image set on
            // activation.
            shown.Add(frames.ToList().IndexOf(image.Sprite!));
            host.Step();
        }

        var changes = shown.Zip(shown.Skip(1)).Count(pair => pair.First != pair.Second);
        // 240 steps show 24 images, two rounds of 12, with 23 changes between them. Each index is
        // therefore seen 2 x 10 = 20 times.
        Assert.Equal(23, changes);
        Assert.All(Enumerable.Range(0, 12), frame => Assert.Equal(20, shown.Count(index => index == frame)));

        holder.SetActive(false);
        holder.SetActive(true);
        Assert.Same(frames[0], image.Sprite);
    }

    [Fact]
    public void AFolderWithoutSpritesShowsNothing()
    {
        var holder = Engine.Scene.CreateObject("Empty");
        var image = holder.AddComponent<Image>();
        var animation = holder.AddComponent<LoopAnimation>();
        animation.folderPath = "Images/nothing/";
        // The folder was set after the component had been added to an active object, so it is
        // switched off and on to make it load from that folder.
        holder.SetActive(false);
        holder.SetActive(true);

        Assert.Equal(0, animation.numberOfFrame);
        Assert.False(image.Enabled);
    }

    /// <summary>
    /// Side and band are the size of one panel. A 2400 x 1200 window fits a picture 1200 x 1.6 =
    /// 1920 wide and splits the remaining 480 into 240 a side; 1920 x 1600 fits 1920 / 1.6 = 1200
    /// high and leaves 200 above and below.
    /// </summary>
    [Theory]
    [InlineData(1920, 1200, 0, 0)]
    [InlineData(1280, 800, 0, 0)]
    [InlineData(2400, 1200, 240, 0)]
    [InlineData(1920, 1600, 0, 200)]
    public void BlackPanelsLetterboxToSixteenByTen(float width, float height, float side, float band)
    {
        var root = Engine.Scene.CreateObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(width, height);
        canvas.ScreenSize = new Vector2(width, height);
        var panels = BlackPanels.Create(root);

        Assert.Equal(new Vector2(side, 0), panels.left.SizeDelta);
        Assert.Equal(new Vector2(side, 0), panels.right.SizeDelta);
        Assert.Equal(new Vector2(0, band), panels.top.SizeDelta);
        Assert.Equal(new Vector2(0, band), panels.bottom.SizeDelta);
    }

    [Fact]
    public void TheSkeletonAidLinksEachBoneToItsChildrenAndShowsTheirAxes()
    {
        var root = Engine.Scene.CreateObject("Rig");
        root.AddComponent<BoneDebug>();
        var hip = root.CreateChild("Hip");
        Transform3D.Of(root);
        Transform3D.Of(hip).LocalPosition = new Vector3(0, 1, 0);
        var knee = hip.CreateChild("Knee");
        // The knee sits one unit along Z from the hip, so at (0, 1, 1) in the world. Its quarter
        // turn about Y swings its own X axis onto world -Z.
        Transform3D.Of(knee).SetLocal(new Vector3(0, 0, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), Vector3.One);
        app.HeadlessHost.Step(2);

        var lines = root.GetComponent<BoneDebug>()!.Lines;

        // Two parent-to-child links and three axes for each of the two children make 8 lines.
        Assert.Equal(8, lines.Count);
        // The link runs from the child towards its parent and stops 0.1 short of both, so a bone
        // from 0 to 1 is drawn from 0.9 to 0.1.
        AssertNear(new Vector3(0, 0.9f, 0), lines[0].Start);
        AssertNear(new Vector3(0, 0.1f, 0), lines[0].End);
        Assert.Equal(Color.White, lines[0].Color);
        var kneeX = lines[5];
        AssertNear(new Vector3(0, 1, 1), kneeX.Start);
        // The axis is 0.05 long and ends at (0, 1, 0.95), which shows that the bone's rotation is
        // applied.
        AssertNear(new Vector3(0, 1, 1) + new Vector3(0, 0, -0.05f), kneeX.End);
    }

    [Fact]
    public void BlackPanelsFollowTheWindow()
    {
        var root = Engine.Scene.CreateObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        var panels = BlackPanels.Create(root);
        app.HeadlessHost.Step();

        // Only the screen size changes, after the panels were created and stepped once, so the
        // next step has to notice it by itself.
        canvas.ScreenSize = new Vector2(2560, 1200);
        app.HeadlessHost.Step();

        Assert.True(panels.left.SizeDelta.X > 0);
        Assert.Equal(new Vector2(2560, 1200), panels.resolution);
    }

    /// <summary>
    /// Rotations leave small rounding errors, so points are compared by distance and not for
    /// equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{actual} is not {expected}");
}
