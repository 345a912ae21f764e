/*
 * Checks the life of components and scene objects: hook order, activation, reparenting,
 * destruction, component lookup and messages. Tests build a small tree in the host's scene, attach
 * Recorder components, advance frames with host.Step and compare the scene's journal with an exact
 * list. Creation, activation and enabling call their hooks at once, while Start, Update, pause
 * notices and destruction wait for a frame. Several tests therefore step once and clear the
 * journal first, so that start-up entries stay out of the comparison.
 */
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Tests.Support;

namespace Zorvalide.Platform.Tests.Scene;

public class LifecycleTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Returns the live list the recorders write to, so Journal.Clear() really discards earlier
    /// entries instead of emptying a copy.
    /// </summary>
    private List<string> Journal => Recorder.JournalOf(host.Scene);

    [Fact]
    public void HooksRunInOrderOverTheLifeOfAComponent()
    {
        var item = host.Scene.CreateObject("a");
        item.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Journal);

        host.Step(2);
        item.SetActive(false);
        host.Step();
        item.SetActive(true);
        // Destroy only marks the object. The next Step still updates it, then runs OnDisable and
        // OnDestroy at the end of that frame. The reactivation just before gives a second OnEnable
        // but no second Start.
        item.Destroy();
        host.Step();

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update", "a.OnDisable", "a.OnEnable", "a.Update", "a.OnDisable", "a.OnDestroy"],
            Journal);
        Assert.True(item.IsDestroyed);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void TheAppGoingToTheBackgroundIsToldOncePerChangeBeforeTheFramesUpdates()
    {
        host.Scene.CreateObject("on").AddComponent<Recorder>();
        var off = host.Scene.CreateObject("off");
        off.AddComponent<Recorder>();
        // An inactive object gets no pause notice, so "off" must add nothing to the journal later
        // on.
        off.SetActive(false);
        host.Step();
        Journal.Clear();

        // The pause request may come from another thread and is held until the next frame. That is
        // why IsApplicationPaused is still false after two requests, and why the repeated request
        // yields a single OnApplicationPause(True), ahead of that frame's Update.
        var fromAnotherThread = new Thread(() => host.Scene.SetApplicationPaused(true));
        fromAnotherThread.Start();
        fromAnotherThread.Join();
        host.Scene.SetApplicationPaused(true);
        Assert.False(host.Scene.IsApplicationPaused);
        host.Step(2);
        host.Scene.SetApplicationPaused(false);
        host.Step();

        Assert.Equal(["on.OnApplicationPause(True)", "on.Update", "on.Update", "on.OnApplicationPause(False)", "on.Update"], Journal);
        Assert.False(host.Scene.IsApplicationPaused);
    }

    [Fact]
    public void StartWaitsForTheFirstActivationAndRunsOnce()
    {
        var parent = host.Scene.CreateObject("parent");
        // Under an inactive parent the child keeps ActiveSelf true but is inactive in the
        // hierarchy. Awake runs as soon as the component is added, whereas OnEnable, Start and
        // Update are held back, however many frames pass.
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        var recorder = child.AddComponent<Recorder>();
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Step(3);
        Assert.Equal(["child.Awake"], Journal);

        parent.SetActive(true);
        host.Step();
        // Toggling Enabled runs OnDisable and OnEnable immediately, between frames. Start has
        // already run and is not repeated.
        recorder.Enabled = false;
        recorder.Enabled = true;
        host.Step();

        Assert.Equal(
            ["child.Awake", "child.OnEnable", "child.Start", "child.Update", "child.OnDisable", "child.OnEnable", "child.Update"],
            Journal);
    }

    [Fact]
    public void DisabledComponentsAreNotUpdatedAndUpdatesGoInPreOrder()
    {
        var a = host.Scene.CreateObject("a");
        var b = a.CreateChild("b");
        var c = host.Scene.CreateObject("c");
        // Components are added in the order a2, c, b, a, unlike the tree order a, b, a2, c. The
        // expected journal can therefore come only from a walk of the tree, with the disabled b
        // skipped.
        a.CreateChild("a2").AddComponent<Recorder>();
        c.AddComponent<Recorder>();
        b.AddComponent<Recorder>().Enabled = false;
        a.AddComponent<Recorder>();
        host.Step();
        Journal.Clear();

        host.Step();

        Assert.Equal(["a.Update", "a2.Update", "c.Update"], Journal);
    }

    [Fact]
    public void ReparentingUnderAnInactiveObjectDisablesAndBack()
    {
        var hidden = host.Scene.CreateObject("hidden");
        hidden.SetActive(false);
        var item = host.Scene.CreateObject("item");
        item.AddComponent<Recorder>();

        item.SetParent(hidden);
        Assert.False(item.ActiveInHierarchy);
        // A null parent makes the object a root again, placed after the existing roots, and being
        // active in the hierarchy once more triggers OnEnable.
        item.SetParent(null);

        Assert.Equal(["item.Awake", "item.OnEnable", "item.OnDisable", "item.OnEnable"], Journal);
        Assert.Equal([hidden, item], host.Scene.Roots);
        // A parent that is the object itself or one of its descendants would close a loop in the
        // tree, so both are refused.
        Assert.Throws<InvalidOperationException>(() => hidden.SetParent(hidden));
        var child = hidden.CreateChild("child");
        Assert.Throws<InvalidOperationException>(() => hidden.SetParent(child));
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndTakesTheSubtree()
    {
        var root = host.Scene.CreateObject("root");
        var doomed = root.CreateChild("doomed");
        doomed.AddComponent<Recorder>();
        doomed.CreateChild("inner").AddComponent<Recorder>();
        host.Step();
        Journal.Clear();

        doomed.Destroy();
        // Until the frame ends the doomed subtree stays linked and can still be found.
        Assert.Same(doomed, host.Scene.Find("inner")!.Parent);
        host.Step();

        // Both objects get a last Update. Then OnDisable runs over the whole subtree before the
        // first OnDestroy, parent ahead of child in each pass.
        Assert.Equal(["doomed.Update", "inner.Update", "doomed.OnDisable", "inner.OnDisable", "doomed.OnDestroy", "inner.OnDestroy"], Journal);
        Assert.Empty(root.Children);
        Assert.Null(host.Scene.Find("inner"));
        // The subtree is cut from root but keeps its own inner links, so the child can still be
        // reached through doomed and reports itself destroyed.
        Assert.True(doomed.FindChild("inner")!.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => doomed.AddComponent<Recorder>());
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        var log = host.Log;
        // Created first, so its Update throws before "fine" has its turn in the same frame.
        host.Scene.CreateObject("broken").AddComponent<Broken>();
        host.Scene.CreateObject("fine").AddComponent<Recorder>();

        host.Step(2);

        Assert.Equal(["fine.Awake", "fine.OnEnable", "fine.Start", "fine.Update", "fine.Update"], Journal);
        // One exception per frame over two frames: the failing component is not disabled after its
        // first throw.
        Assert.Equal(2, log.Messages.Count(message => message.Level == LogLevel.Exception));
    }

    [Fact]
    public void GetComponentMatchesDerivedTypesAndInterfaces()
    {
        var item = host.Scene.CreateObject("item");
        var special = item.AddComponent<SpecialRecorder>();

        Assert.Same(special, item.GetComponent<Recorder>());
        Assert.Same(special, item.GetComponent<ISpecial>());
        Assert.Same(special, item.GetComponent<Component>());
        Assert.Null(item.GetComponent<OtherComponent>());
    }

    [Fact]
    public void GetComponentsInChildrenIsPreOrderFromSelfAndCanSkipInactive()
    {
        var top = host.Scene.CreateObject("top");
        var first = top.CreateChild("first");
        var deep = first.CreateChild("deep");
        var second = top.CreateChild("second");
        // The list is in pre-order, so indexes 0 to 3 stand for top, first, deep and second.
        var found = new[] { top, first, deep, second }.Select(item => item.AddComponent<Recorder>()).ToList();
        first.SetActive(false);

        Assert.Equal(found, top.GetComponentsInChildren<Recorder>(includeInactive: true));
        // Deactivating first hides deep as well, which leaves indexes 0 and 3. The same rule
        // applies to the starting object itself, hence the null below.
        Assert.Equal([found[0], found[3]], top.GetComponentsInChildren<Recorder>());
        Assert.Same(found[1], first.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(first.GetComponentInChildren<Recorder>());
        // The leaf has no Recorder, so the search climbs to deep, which is found although its own
        // parent is inactive.
        Assert.Same(found[2], deep.CreateChild("leaf").GetComponentInParent<Recorder>());
        Assert.Null(deep.GetComponentInParent<SpecialRecorder>());
    }

    [Fact]
    public void SendMessageCallsEveryComponentThatTakesTheText()
    {
        var item = host.Scene.CreateObject("item");
        var first = item.AddComponent<Listener>();
        item.AddComponent<OtherComponent>();
        var second = item.AddComponent<Listener>();

        // The method is found by its name on each component, private ones included. OtherComponent
        // has no such method and is passed over without stopping delivery to the second listener.
        item.SendMessage("OnAnswer", "granted");

        Assert.Equal(["granted"], first.Received);
        Assert.Equal(["granted"], second.Received);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var parent = host.Scene.CreateObject("parent");
        var a = parent.CreateChild("a");
        var b = parent.CreateChild("b");
        var c = parent.CreateChild("c");

        a.SetAsLastSibling();
        // Moving a to the end gives b, c, a; putting c at index 0 then gives c, b, a.
        c.SetSiblingIndex(0);

        Assert.Equal([c, b, a], parent.Children);
        Assert.Equal(2, a.SiblingIndex);
    }

    private interface ISpecial;

    private sealed class SpecialRecorder : Recorder, ISpecial;

    private sealed class OtherComponent : Component;

    private sealed class Broken : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("broken update");
    }

    private sealed class Listener : Component
    {
        public List<string> Received { get; } = [];

        /// <summary>
        /// Reached only through the string given to SendMessage, so renaming it silently breaks
        /// that link.
        /// </summary>
        private void OnAnswer(string answer) => Received.Add(answer);
    }
}
