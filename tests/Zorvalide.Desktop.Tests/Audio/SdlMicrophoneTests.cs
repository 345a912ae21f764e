using Zorvalide.Desktop.Audio;
using Zorvalide.Platform.Audio;

namespace Zorvalide.Desktop.Tests.Audio;

public class SdlMicrophoneTests
{
    /// <summary>The dummy driver, which stands in for a missing sound card, hears nothing: there is no microphone to record with.</summary>
    [Fact]
    public void OnTheDummyDriverThereIsNoMicrophone()
    {
        using var output = SdlAudioOutput.Open(new AudioMixer(), ["dummy"]);
        using var microphones = new SdlMicrophone();

        Assert.Empty(microphones.Devices);
        microphones.GetDeviceFrequencies("", out var min, out var max);
        Assert.Equal((0, 0), (min, max));
        var error = Assert.Throws<MicrophoneException>(() => microphones.Start("", 1, 44100));
        Assert.Equal("No microphone device found.", error.Message);
        Assert.Equal(1, microphones.Status);
    }
}
