using SDL;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using static SDL.SDL3;

namespace Zorvalide.Desktop.Audio;

/// <summary>
/// The machine's sound recording devices through SDL. A device records at its own rate (the one SDL reports for it),
/// which is both its lowest and highest rate; one whose rate SDL does not know takes any. SDL's "dummy" driver, which
/// stands in where there is no sound card, hears nothing: with it there are no devices. SDL has no permission query
/// for recording: where the system asks (macOS), a request opens the default device and its success is the answer.
/// </summary>
internal sealed unsafe class SdlMicrophone : IMicrophoneService, IMicrophoneAccess, IDisposable
{
    private const int Granted = 1;
    private const int Denied = 2;

    private readonly bool started;
    private int status;

    public SdlMicrophone()
    {
        started = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        if (!started)
        {
            Log.Warning("No microphones: the audio system did not start: " + SDL_GetError());
        }
        status = OperatingSystem.IsMacOS() ? 0 : Granted;
    }

    public IReadOnlyList<MicrophoneDevice> Devices => List().Select(device => device.Device).ToArray();

    public int Status => Volatile.Read(ref status);

    public void GetDeviceFrequencies(string deviceName, out int minFreq, out int maxFreq)
    {
        var device = Find(deviceName).Device;
        minFreq = device?.MinFrequency ?? 0;
        maxFreq = device?.MaxFrequency ?? 0;
    }

    public MicrophoneRecording Start(string deviceName, int lengthSeconds, int frequency)
    {
        var (id, device) = Find(deviceName);
        if (device == null)
        {
            throw new MicrophoneException(List().Count == 0 ? "No microphone device found." : $"No microphone is named \"{deviceName}\".");
        }
        return new SdlMicrophoneRecording(id, device.Name, lengthSeconds, frequency);
    }

    public void Request(Action<bool> answered)
    {
        new Thread(() =>
        {
            var device = started ? SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, null) : 0;
            if (device != 0)
            {
                SDL_CloseAudioDevice(device);
            }
            var granted = device != 0;
            Volatile.Write(ref status, granted ? Granted : Denied);
            answered(granted);
        })
        { IsBackground = true, Name = "Microphone permission" }.Start();
    }

    public void Dispose()
    {
        if (started)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }

    private (SDL_AudioDeviceID Id, MicrophoneDevice? Device) Find(string deviceName)
    {
        var devices = List();
        return deviceName.Length == 0 ? devices.FirstOrDefault() : devices.FirstOrDefault(device => device.Device.Name == deviceName);
    }

    private List<(SDL_AudioDeviceID Id, MicrophoneDevice Device)> List()
    {
        var devices = new List<(SDL_AudioDeviceID, MicrophoneDevice)>();
        if (!started || SDL_GetCurrentAudioDriver() == "dummy")
        {
            return devices;
        }
        using var ids = SDL_GetAudioRecordingDevices();
        if (ids == null)
        {
            return devices;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            var name = SDL_GetAudioDeviceName(id) ?? "Microphone";
            var unique = name;
            for (var number = 2; !names.Add(unique); number++)
            {
                unique = $"{name} ({number})";
            }
            SDL_AudioSpec format;
            int frames;
            var rate = SDL_GetAudioDeviceFormat(id, &format, &frames) ? Math.Max(format.freq, 0) : 0;
            devices.Add((id, new MicrophoneDevice(unique, rate, rate)));
        }
        return devices;
    }
}
