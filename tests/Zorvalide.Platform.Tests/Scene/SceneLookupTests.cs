/*
 * Covers finding objects and components in a scene and delivering messages posted by object name.
 * Searches walk the roots in pre-order and skip what is inactive in the hierarchy unless told
 * otherwise, while FindChild follows a path regardless of activity. PostMessage only queues; the
 * next host.Step looks up the receiver and calls the named method before updates run.
 */
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Tests.Support;

namespace Zorvalide.Platform.Tests.Scene;

public class SceneLookupTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void FindReturnsTheFirstActiveObjectInPreOrder()
    {
        var scene = host.Scene;
        var first = scene.CreateObject("first");
        var hidden = first.CreateChild("Button");
        hidden.SetActive(false);
        var deep = first.CreateChild("holder").CreateChild("Button");
        scene.CreateObject("Button");

        // The hidden Button comes first in pre-order but is inactive. The nested one under holder
        // still precedes the second root, because a root's whole subtree is visited before the
        // next root.
        Assert.Same(deep, scene.Find("Button"));
        deep.SetActive(false);
        Assert.Same(scene.Roots[1], scene.Find("Button"));
        Assert.Null(scene.Find("button"));
        first.SetActive(false);
        // The holder is active itself, but its inactive parent is enough to hide it. The check
        // above also shows that names are case-sensitive.
        Assert.Null(scene.Find("holder"));
    }

    [Fact]
    public void FindComponentsWalkTheRootsInPreOrder()
    {
        var scene = host.Scene;
        var a = scene.CreateObject("a").AddComponent<Marker>();
        var hiddenObject = a.SceneObject.CreateChild("hidden");
        var hidden = hiddenObject.AddComponent<Marker>();
        hiddenObject.SetActive(false);
        var b = scene.CreateObject("b").AddComponent<Marker>();

        Assert.Equal([a, b], scene.FindComponents<Marker>());
        Assert.Equal([a, hidden, b], scene.FindComponents<Marker>(includeInactive: true));
        Assert.Same(a, scene.FindComponent<Marker>());
        // The type argument need not be a component type; one that nothing matches simply gives
        // null.
        Assert.Null(scene.FindComponent<SceneLookupTests>());
    }

    [Fact]
    public void PostedMessagesArriveAtTheStartOfTheNextFrameByNameAtDelivery()
    {
        var scene = host.Scene;
        var early = scene.CreateObject("Receiver").AddComponent<Marker>();
        early.SceneObject.SetActive(false);
        var late = scene.CreateObject("Receiver").AddComponent<Marker>();

        scene.PostMessage("Receiver", "OnHostAnswer", "yes");
        Assert.Empty(late.Journal);
        // When the message is posted only late is active. By delivery early is active too and
        // comes first in pre-order, so it gets the message, which proves the name is resolved at
        // delivery.
        early.SceneObject.SetActive(true);
        host.Step();

        Assert.Equal(["message yes", "update"], early.Journal);
        Assert.Equal(["update"], late.Journal);
    }

    [Fact]
    public void MessagesMayBePostedFromOtherThreads()
    {
        var receiver = host.Scene.CreateObject("Receiver").AddComponent<Marker>();

        Parallel.For(0, 400, i => host.Scene.PostMessage("Receiver", "OnHostAnswer", "done"));
        host.Step();

        // One frame delivers the whole queue, so a lost or doubled post from the parallel loop
        // would change the count of 400.
        Assert.Equal(400, receiver.Journal.Count(entry => entry == "message done"));
    }

    [Fact]
    public void AMessageWithoutItsObjectIsLogged()
    {
        var log = host.Log;
        host.Scene.PostMessage("Nobody", "OnHostAnswer", "yes");
        host.Step();

        var message = Assert.Single(log.Messages);
        Assert.Equal(LogLevel.Warning, message.Level);
        Assert.Contains("\"Nobody\"", message.Text);
    }

    [Fact]
    public void FindChildFollowsAPathThroughInactiveChildren()
    {
        var screen = host.Scene.CreateObject("Screen");
        var panel = screen.CreateChild("Panel");
        panel.SetActive(false);
        var button = panel.CreateChild("Ok");

        // Slashes separate the levels of the path, and the inactive Panel does not block it.
        Assert.Same(button, screen.FindChild("Panel/Ok"));
        Assert.Null(screen.FindChild("Panel/Cancel"));
    }

    private sealed class Marker : Component
    {
        public List<string> Journal { get; } = [];

        protected internal override void Update() => Journal.Add("update");

        public void OnHostAnswer(string answer) => Journal.Add($"message {answer}");
    }
}
