using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Screens;

/// <summary>What a few screens looked like after each frame: opacity and touchability, against the time since the trace began.</summary>
public sealed class ScreenTrace
{
    private readonly List<Frame> frames = [];

    private ScreenTrace(TestApp app, string[] names, float seconds)
    {
        var start = app.Now;
        frames.Add(Snapshot(app, names, 0));
        while (app.Now - start < seconds)
        {
            app.HeadlessHost.Step();
            frames.Add(Snapshot(app, names, app.Now - start));
        }
    }

    public IReadOnlyList<Frame> Frames => frames;

    /// <summary>Steps <paramref name="seconds"/> of frames, recording the named screens; the first record is taken before any frame runs.</summary>
    public static ScreenTrace Record(TestApp app, float seconds, params string[] names) => new(app, names, seconds);

    /// <summary>The time of the first frame at which <paramref name="holds"/> is true.</summary>
    public float FirstTime(Func<Frame, bool> holds) => frames.First(holds).Time;

    private static Frame Snapshot(TestApp app, string[] names, float time) =>
        new(time, names.ToDictionary(name => name, name => app.Screen(name).Group.Alpha), names.ToDictionary(name => name, name => app.Screen(name).Group.Interactable));

    public sealed record Frame(float Time, Dictionary<string, float> Alpha, Dictionary<string, bool> Touchable);
}
