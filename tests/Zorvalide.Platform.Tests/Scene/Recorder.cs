/*
 * Journals component hooks per scene so that lifecycle tests can compare exact call orders. Each
 * hook override passes its name to Write, which adds an entry to the list JournalOf keeps for the
 * component's scene; tests read and clear that same list.
 */
using System.Runtime.CompilerServices;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Tests.Scene;

/// <summary>Writes every hook it receives, as "object.Hook", to the journal of its scene.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Keys are held weakly, so a journal does not keep its scene alive, and tests with separate
    /// scenes never mix entries.
    /// </summary>
    private static readonly ConditionalWeakTable<Zorvalide.Platform.Scene.Scene, List<string>> Journals = new();

    public static List<string> JournalOf(Zorvalide.Platform.Scene.Scene scene) => Journals.GetValue(scene, _ => []);

    protected void Write(string entry) => JournalOf(SceneObject.Scene).Add($"{Name}.{entry}");

    protected internal override void Awake() => Write(nameof(Awake));
    protected internal override void OnEnable() => Write(nameof(OnEnable));
    protected internal override void Start() => Write(nameof(Start));
    protected internal override void Update() => Write(nameof(Update));
    protected internal override void OnDisable() => Write(nameof(OnDisable));
    protected internal override void OnDestroy() => Write(nameof(OnDestroy));
    protected internal override void OnApplicationPause(bool pauseStatus) => Write(nameof(OnApplicationPause) + "(" + pauseStatus + ")");
}
