using System.Collections;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Scene3D;

/// <summary>
/// Plays clips on the subtree of its object. Each clip has one playback state; the states keep the
/// order in which their clips were added. Playing states advance by the frame time times their speed
/// and write their pose every frame.
/// </summary>
public sealed class Animation : Component, IEnumerable<AnimationState>
{
    private readonly List<AnimationState> states = [];

    /// <summary>The clip <see cref="Play()"/> plays; the first clip added unless set.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Whether the default clip starts by itself when the component starts.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode of states whose clip says <see cref="WrapMode.Default"/>.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public bool IsPlaying => states.Exists(state => state.Enabled);

    /// <summary>The state of the clip named <paramref name="name"/>, or none.</summary>
    public AnimationState? this[string name] => states.Find(state => state.Name == name);

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (this[clip.Name] != null)
        {
            throw new ArgumentException($"The animation already has a clip named \"{clip.Name}\".", nameof(clip));
        }
        states.Add(new AnimationState(this, clip));
        Clip ??= clip;
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Plays the clip named <paramref name="name"/> and stops the others. A state that was
    /// already playing goes on from its time; one that was not starts from 0.</summary>
    public bool Play(string name)
    {
        var chosen = this[name];
        if (chosen == null)
        {
            return false;
        }
        foreach (var state in states)
        {
            if (state != chosen)
            {
                state.Enabled = false;
            }
        }
        if (!chosen.Enabled)
        {
            chosen.Time = 0f;
            chosen.Enabled = true;
        }
        chosen.Apply();
        return true;
    }

    public bool IsPlayingClip(string name) => this[name]?.Enabled == true;

    /// <summary>Stops every clip and rewinds it; the pose stays where it was.</summary>
    public void Stop()
    {
        foreach (var state in states)
        {
            state.Enabled = false;
            state.Time = 0f;
        }
    }

    public void Stop(string name)
    {
        var state = this[name];
        if (state != null)
        {
            state.Enabled = false;
            state.Time = 0f;
        }
    }

    /// <summary>Writes the pose of every playing state at its current time, without moving time.</summary>
    public void Sample()
    {
        foreach (var state in states)
        {
            if (state.Enabled)
            {
                state.Apply();
            }
        }
    }

    public IEnumerator<AnimationState> GetEnumerator() => states.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected internal override void Start()
    {
        if (PlayAutomatically && !IsPlaying)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        var delta = SceneObject.Scene.Clock.DeltaTime;
        foreach (var state in states)
        {
            if (state.Enabled)
            {
                state.Advance(delta);
                state.Apply();
            }
        }
    }
}
