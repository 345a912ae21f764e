/*
 * Checks which component receives files dropped on the window. The device raises the drop, UIInput
 * hands it out during the next host step, and a small Taker on each of two stacked screens records
 * what arrives. The tests switch screens off in different ways and look at which record was
 * filled.
 */
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Platform.Tests.UI;

/// <summary>Files dropped on the window go to the one screen that takes touches.</summary>
public class FileDropTests
{
    private readonly HeadlessDevice device = new();
    private readonly HeadlessHost host;
    private readonly Taker back;
    private readonly Taker front;

    public FileDropTests()
    {
        // The test keeps the device it gives the host, so it can drop files from outside the
        // scene.
        host = new HeadlessHost(services: new EngineServices { Device = device });
        var canvas = host.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        // Back is created first, so Front is the later sibling and lies on top.
        back = Screen(canvas.SceneObject, "Back");
        front = Screen(canvas.SceneObject, "Front");
        host.Scene.CreateObject("EventSystem").AddComponent<UIInput>();
    }

    [Fact]
    public void TheTopmostTouchableTakerGetsTheDropInTheNextUpdate()
    {
        device.DropFiles("/photos/a.jpg", "/photos/b.png");
        Assert.Empty(front.Dropped);

        host.Step();

        Assert.Equal([["/photos/a.jpg", "/photos/b.png"]], front.Dropped);
        Assert.Empty(back.Dropped);
    }

    /// <summary>
    /// Either switch alone is enough to let the drop pass to the screen behind.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AScreenThatTakesNoTouchesLetsTheDropThrough(bool interactable, bool blocksRaycasts)
    {
        var group = front.SceneObject.GetComponent<CanvasGroup>()!;
        group.Interactable = interactable;
        group.BlocksRaycasts = blocksRaycasts;

        device.DropFiles("/photos/a.jpg");
        host.Step();

        Assert.Empty(front.Dropped);
        Assert.Equal([["/photos/a.jpg"]], back.Dropped);
    }

    [Fact]
    public void WithNoTakerADropIsDropped()
    {
        // An inactive object and a disabled component must both count as no taker; the drop is
        // then lost without an error.
        back.SceneObject.SetActive(false);
        front.Enabled = false;

        device.DropFiles("/photos/a.jpg");
        host.Step();

        Assert.Empty(back.Dropped);
        Assert.Empty(front.Dropped);
    }

    private static Taker Screen(SceneObject canvas, string name)
    {
        var screen = canvas.CreateChild(name);
        RectTransform.Of(screen).Stretch();
        // The screens carry no graphic, so finding a taker can't depend on hitting one.
        screen.AddComponent<CanvasGroup>();
        return screen.AddComponent<Taker>();
    }

    private sealed class Taker : Component, IFileDropHandler
    {
        public List<string[]> Dropped { get; } = [];

        /// <summary>
        /// Copies the paths, so the record doesn't depend on what the caller later does with its
        /// list.
        /// </summary>
        public void OnFilesDropped(IReadOnlyList<string> paths) => Dropped.Add([.. paths]);
    }
}
