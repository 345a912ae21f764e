using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using static SDL.SDL3;

namespace Zorvalide.Desktop.Audio;

/// <summary>
/// Plays a mixer on the default SDL playback device, 44.1 kHz stereo float: SDL's audio thread asks for
/// frames and the mixer makes them inside that request. Where no device opens (no sound card), SDL's
/// dummy driver takes its place, paced in real time; where even that fails, <see cref="RealTimeAudioOutput"/>.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput
{
    private const int BlockFrames = 1024;

    private readonly float[] block = new float[BlockFrames * AudioMixer.Channels];
    private GCHandle self;
    private SDL_AudioStream* stream;
    private long framesPulled;
    private bool failed;

    private SdlAudioOutput(AudioMixer mixer)
    {
        Mixer = mixer;
        self = GCHandle.Alloc(this);
        Name = "SDL";
    }

    public AudioMixer Mixer { get; }

    public string Name { get; private set; }

    public long FramesPulled => Interlocked.Read(ref framesPulled);

    /// <summary>The default device, else SDL's dummy driver, else a silent real-time output; a fallback
    /// is told in one line of the log.</summary>
    public static IAudioOutput Open(AudioMixer mixer) => Open(mixer, [null, "dummy"]);

    /// <param name="drivers">SDL audio drivers to try in turn; null is SDL's own choice.</param>
    internal static IAudioOutput Open(AudioMixer mixer, IReadOnlyList<string?> drivers)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        string? firstFailure = null;
        foreach (var driver in drivers)
        {
            var output = TryOpen(mixer, driver, out var failure);
            if (output != null)
            {
                if (firstFailure != null)
                {
                    Log.Info($"No sound device could be opened ({firstFailure}): the audio plays on the {output.Name} driver, in real time and unheard.");
                }
                return output;
            }
            firstFailure ??= failure;
        }
        Log.Info($"No sound device could be opened ({firstFailure ?? "no driver to try"}): the audio is mixed in real time and unheard.");
        return new RealTimeAudioOutput(mixer);
    }

    public void Dispose()
    {
        if (stream == null)
        {
            return;
        }
        // Destroying the stream waits for a request in progress and closes its device.
        SDL_DestroyAudioStream(stream);
        stream = null;
        self.Free();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    private static SdlAudioOutput? TryOpen(AudioMixer mixer, string? driver, out string failure)
    {
        var label = driver ?? "the default driver";
        if (driver == null)
        {
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        }
        else
        {
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, driver);
        }
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            failure = $"{label}: {SDL_GetError()}";
            return null;
        }
        var output = new SdlAudioOutput(mixer);
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = AudioMixer.Channels, freq = AudioMixer.SampleRate };
        output.stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, &Feed, GCHandle.ToIntPtr(output.self));
        if (output.stream == null || !SDL_ResumeAudioStreamDevice(output.stream))
        {
            failure = $"{label}: {SDL_GetError()}";
            if (output.stream != null)
            {
                output.Dispose();
            }
            else
            {
                output.self.Free();
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            }
            return null;
        }
        output.Name = SDL_GetCurrentAudioDriver() ?? label;
        failure = "";
        return output;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (additionalAmount > 0 && GCHandle.FromIntPtr(userdata).Target is SdlAudioOutput output)
        {
            output.Fill(stream, additionalAmount);
        }
    }

    private void Fill(SDL_AudioStream* target, int bytes)
    {
        const int frameBytes = AudioMixer.Channels * sizeof(float);
        var frames = (bytes + frameBytes - 1) / frameBytes;
        try
        {
            while (frames > 0)
            {
                var now = Math.Min(frames, BlockFrames);
                var samples = block.AsSpan(0, now * AudioMixer.Channels);
                if (!failed)
                {
                    Mixer.Mix(samples);
                }
                else
                {
                    samples.Clear();
                }
                fixed (float* data = samples)
                {
                    SDL_PutAudioStreamData(target, (IntPtr)data, now * frameBytes);
                }
                frames -= now;
                Interlocked.Add(ref framesPulled, now);
            }
        }
        catch (Exception exception)
        {
            // Nothing may escape into SDL's thread; the device plays silence from here on.
            failed = true;
            Log.Exception(exception);
        }
    }
}
