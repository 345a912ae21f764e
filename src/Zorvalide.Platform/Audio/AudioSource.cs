using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Audio;

/// <summary>
/// Plays a clip into its scene's mixer (<see cref="EngineServices.Audio"/>): play, pause, resume, stop, a position
/// in seconds or in samples, volume, looping, and one-shot sounds laid over it. Its time moves on by
/// the frames the mixer takes, so it stays in step with what is heard. A disabled source is silent and
/// stopped.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly AudioVoice voice = new();
    private readonly List<(AudioVoice Voice, float Scale)> oneShots = [];
    private AudioMixer? mixer;
    private float volume = 1f;

    /// <summary>The clip played; setting it stops the source and puts it back to the start.</summary>
    public AudioClip? Clip
    {
        get => voice.Clip;
        set => voice.Clip = value;
    }

    /// <summary>In [0, 1]; also scales the one-shot sounds playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            voice.Gain = volume;
            foreach (var (shot, scale) in oneShots)
            {
                shot.Gain = volume * scale;
            }
        }
    }

    public bool Loop
    {
        get => voice.Loop;
        set => voice.Loop = value;
    }

    /// <summary>The clip or a one-shot sound is playing (not paused).</summary>
    public bool IsPlaying
    {
        get
        {
            PruneOneShots();
            return voice.IsPlaying || oneShots.Exists(shot => shot.Voice.IsPlaying);
        }
    }

    /// <summary>Seconds into the clip; 0 without a clip. Set within [0, clip length].</summary>
    public float Time
    {
        get => (float)voice.Time;
        set => voice.Time = value;
    }

    /// <summary>The position in sample frames of the clip.</summary>
    public int TimeSamples
    {
        get => voice.TimeSamples;
        set => voice.TimeSamples = value;
    }

    /// <summary>Plays the clip from the current time; resumes it when paused.</summary>
    public void Play()
    {
        if (CanPlay("its clip"))
        {
            voice.Play();
        }
    }

    /// <summary>Holds the clip and the one-shot sounds where they are.</summary>
    public void Pause()
    {
        voice.Pause();
        foreach (var (shot, _) in oneShots)
        {
            shot.Pause();
        }
    }

    public void UnPause()
    {
        voice.UnPause();
        foreach (var (shot, _) in oneShots)
        {
            shot.UnPause();
        }
    }

    /// <summary>Stops the clip, back to time 0, and ends the one-shot sounds.</summary>
    public void Stop()
    {
        voice.Stop();
        foreach (var (shot, _) in oneShots)
        {
            mixer?.Remove(shot);
        }
        oneShots.Clear();
    }

    /// <summary>Plays <paramref name="clip"/> once from its start over whatever this source plays, at the
    /// source's volume × <paramref name="volumeScale"/>; the source's own clip and time are not touched.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay(clip.Name))
        {
            return;
        }
        PruneOneShots();
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var shot = new AudioVoice { Clip = clip, Gain = volume * scale };
        shot.Play();
        oneShots.Add((shot, scale));
        mixer?.Add(shot);
    }

    protected internal override void OnEnable()
    {
        mixer = SceneObject.Scene.Services.Audio;
        mixer?.Add(voice);
    }

    protected internal override void OnDisable()
    {
        Stop();
        mixer?.Remove(voice);
        mixer = null;
    }

    private bool CanPlay(string what)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"The audio source on \"{Name}\" cannot play {what}: it is disabled or its object is inactive.");
            return false;
        }
        if (mixer == null)
        {
            Log.Warning($"The audio source on \"{Name}\" plays {what} unheard: its scene has no audio mixer.");
        }
        return true;
    }

    private void PruneOneShots()
    {
        oneShots.RemoveAll(shot =>
        {
            if (shot.Voice.IsStarted)
            {
                return false;
            }
            mixer?.Remove(shot.Voice);
            return true;
        });
    }
}
