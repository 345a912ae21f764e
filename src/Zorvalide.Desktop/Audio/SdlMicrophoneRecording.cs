using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Zorvalide.Platform.Audio;
using static SDL.SDL3;

namespace Zorvalide.Desktop.Audio;

/// <summary>
/// A recording from an SDL recording device: SDL's audio thread hands over each block the device delivered, converted
/// to one channel of float samples at the asked rate. A device that delivers nothing for two seconds counts as gone.
/// </summary>
internal sealed unsafe class SdlMicrophoneRecording : MicrophoneRecording
{
    public const string StalledMessage = "The microphone stopped delivering sound.";

    private const int BlockSamples = 4096;
    private const long StallMilliseconds = 2000;

    private readonly float[] block = new float[BlockSamples];
    private GCHandle self;
    private SDL_AudioStream* stream;
    private long lastDelivery;

    /// <exception cref="MicrophoneException">SDL refuses to open the device.</exception>
    public SdlMicrophoneRecording(SDL_AudioDeviceID id, string deviceName, int lengthSeconds, int frequency)
        : base(deviceName, lengthSeconds, frequency)
    {
        self = GCHandle.Alloc(this);
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
        lastDelivery = Environment.TickCount64;
        stream = SDL_OpenAudioDeviceStream(id, &wanted, &Delivered, GCHandle.ToIntPtr(self));
        if (stream == null || !SDL_ResumeAudioStreamDevice(stream))
        {
            var reason = SDL_GetError();
            Release();
            throw new MicrophoneException($"The microphone \"{deviceName}\" cannot record: {reason}");
        }
    }

    protected override void Poll()
    {
        if (stream == null || Ended)
        {
            return;
        }
        if (Environment.TickCount64 - Interlocked.Read(ref lastDelivery) > StallMilliseconds)
        {
            ReportError(StalledMessage);
        }
    }

    protected override void Release()
    {
        if (stream != null)
        {
            // Destroying the stream waits for a delivery in progress and closes its device.
            SDL_DestroyAudioStream(stream);
            stream = null;
        }
        if (self.IsAllocated)
        {
            self.Free();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Delivered(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (additionalAmount > 0 && GCHandle.FromIntPtr(userdata).Target is SdlMicrophoneRecording recording)
        {
            recording.Take(stream);
        }
    }

    private void Take(SDL_AudioStream* source)
    {
        Interlocked.Exchange(ref lastDelivery, Environment.TickCount64);
        int bytes;
        fixed (float* data = block)
        {
            while ((bytes = SDL_GetAudioStreamData(source, (IntPtr)data, Math.Min(BlockSamples, Remaining) * sizeof(float))) > 0)
            {
                if (!Write(block.AsSpan(0, bytes / sizeof(float))))
                {
                    return;
                }
            }
        }
    }
}
