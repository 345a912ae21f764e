namespace Zorvalide.Platform.Audio;

/// <summary>The microphones of the machine, and recordings made with them.</summary>
public interface IMicrophoneService
{
    /// <summary>The devices present now, in the system's order; empty where there is none.</summary>
    IReadOnlyList<MicrophoneDevice> Devices { get; }

    /// <summary>The sample rates the device named <paramref name="deviceName"/> ("" for the first device) records at:
    /// both 0 when it takes any rate, or when there is no such device.</summary>
    void GetDeviceFrequencies(string deviceName, out int minFreq, out int maxFreq);

    /// <summary>
    /// Starts recording one channel from the device named <paramref name="deviceName"/> ("" for the first device) into a
    /// clip of <paramref name="lengthSeconds"/> at <paramref name="frequency"/>. The recording fills the clip as the
    /// sound arrives and stops when it is full.
    /// </summary>
    /// <exception cref="MicrophoneException">No such device, or it cannot record at that rate or at all.</exception>
    MicrophoneRecording Start(string deviceName, int lengthSeconds, int frequency);
}
