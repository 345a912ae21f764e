using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvalide.Catalogue;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Storage;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>
/// The narration recorder over the paused animation: the slot's prompt lines, a recording of the slot's whole length
/// while the animation plays from the slot's start with its soundtrack muted, the volume bars, a replay over the
/// animation, and the levelled recording written to the slot's file. Shown and hidden by activating its object.
/// </summary>
public sealed class RecordingAudioInterface : FadeCanvas
{
    public const int expectedSampleRate = 44100;
    public const int barPerSec = 100;
    public const string VolumeBarTemplate = "VolumeBar";

    /// <summary>What a recording that could not be made or kept says on the panel, before the reason.</summary>
    public const string RecordingFailedPrefix = "The narration could not be recorded: ";

    private const string LiveBarsTask = "DisplayBarLive";

    public Button recordButton = null!;
    public Button replayButton = null!;
    public Button continueButton = null!;
    public Text messageText = null!;
    public Text nextMessageText = null!;
    public Text cursorText = null!;
    public Text middleCount = null!;
    public Text endCount = null!;

    /// <summary>Why the last recording failed; hidden while there is nothing to say.</summary>
    public Text errorText = null!;
    public RectTransform cursorPos = null!;
    public RectTransform timeline = null!;
    public SceneObject volumeBars = null!;
    public AnimationPlayer animationPlayer = null!;
    public AnimationControlUI animationControlUI = null!;
    public bool launchOptionalRecordingWithoutAsking;
    public AudioRecording? audioRecording;
    public int sampleRate;
    public int numberOfSampleToConcat;
    public AudioSource audioSource = null!;
    public AudioClip? recordAudioClip;
    public string micName = "";
    public float recordAudioLength;
    public bool isRecording;
    public bool isPlaying;
    public List<string> messages = [];
    public int currentMessageNumber;

    /// <summary>The recording under way, or the last one until the next starts.</summary>
    private MicrophoneRecording? microphoneRecording;

    /// <summary>The volume bars drawn under <see cref="volumeBars"/>, in the order they were drawn.</summary>
    private readonly List<RectTransform> bars = [];

    /// <summary>What the panel showed before the recording under way: shown again when it fails.</summary>
    private AudioClip? clipBefore;

    private IMicrophoneService? Microphone => Engine.Services.Microphone;

    /// <summary>Builds the panel under the player's screen and hands it to the player.</summary>
    public static RecordingAudioInterface Create(AnimationPlayer player) => RecorderLayout.Build(player);

    public void SetUp(AudioRecording pAudioRecording)
    {
        audioRecording = pAudioRecording;
        RemoveAllBars();
        DisplayCursorAt(0);
        InitUI();
        AuthorizationChecker.checkMicrophoneAccess(SceneObject, nameof(InitMicMessage), InitMic, nameof(DeniedMessage), Denied);
        animationControlUI.Hide();
        animationControlUI.SceneObject.SetActive(false);
    }

    public void InitMicMessage(string message) => InitMic();

    public void DeniedMessage(string message) => Denied();

    public void Denied() => PopUpTools.CreatePopUpAuthorization("microphone_auth_needed", QuitRecording, OpenSettingsAndQuitRecording);

    public void OpenSettingsAndQuitRecording()
    {
        Authorization.openSettings();
        QuitRecording();
    }

    public void InitMic()
    {
        if (Microphone is not { Devices: [var first, ..] })
        {
            PopUpTools.CreatePopUpInfo("no_microphone", QuitRecording);
            return;
        }
        isRecording = isPlaying = false;
        micName = first.Name;
        if (audioRecording?.optional != true)
        {
            return;
        }
        if (launchOptionalRecordingWithoutAsking)
        {
            SelectOptionalRecording();
            return;
        }
        ActionsSelectionPopUpTools.CreatePopUpActionsSelection(
            Translation.GetTextTranslated("use_default_soundtrack"), QuitRecording, "play_sound",
            Translation.GetTextTranslated("record_soundtrack"), SelectOptionalRecording, "microphone");
    }

    /// <summary>Leaves the panel: the animation plays on with its controls.</summary>
    public void QuitRecording()
    {
        animationPlayer.UnPauseAnimation();
        animationControlUI.SceneObject.SetActive(true);
        SceneObject.SetActive(false);
    }

    public void SelectOptionalRecording() => animationPlayer.SwitchToBackgroundAudio();

    public bool IsActive() => SceneObject.ActiveSelf;

    /// <summary>Records the slot's whole length, in whole seconds; there is no stop button.</summary>
    public void PressRecording()
    {
        if (audioRecording == null)
        {
            return;
        }
        ShowError(null);
        MicrophoneRecording started;
        try
        {
            if ((int)recordAudioLength < 1)
            {
                throw new MicrophoneException("the narration lasts less than a whole second.");
            }
            started = (Microphone ?? throw new MicrophoneException("There is no microphone.")).Start(micName, (int)recordAudioLength, sampleRate);
        }
        catch (MicrophoneException exception)
        {
            Log.Error(RecordingFailedPrefix + exception.Message);
            ShowError(RecordingFailedPrefix + exception.Message);
            return;
        }
        SetButtonsInteractable(false);
        cursorPos.SceneObject.SetActive(true);
        RemoveAllBars();
        microphoneRecording?.Dispose();
        microphoneRecording = started;
        clipBefore = recordAudioClip;
        recordAudioClip = started.Clip;
        animationPlayer.GoTo(audioRecording.startAt);
        animationPlayer.UnPauseAnimation();
        animationPlayer.MuteBasicAudio();
        StopTask(LiveBarsTask);
        StartTask(DisplayBarLive(started), LiveBarsTask);
    }

    /// <summary>Plays the recording over the animation from the slot's start, the soundtrack at its volume.</summary>
    public void PlayRecord()
    {
        if (audioRecording == null || recordAudioClip == null)
        {
            return;
        }
        SetButtonsInteractable(false);
        animationPlayer.GoTo(audioRecording.startAt);
        animationPlayer.UnPauseOrRestartAnimation();
        cursorPos.SceneObject.SetActive(true);
        audioSource.Stop();
        audioSource.Clip = recordAudioClip;
        audioSource.Play();
    }

    /// <summary>The microphone stopped: the full recording is levelled and written, a failed one leaves the slot as it was.</summary>
    public void RecordingEnd()
    {
        StopTask(LiveBarsTask);
        cursorPos.SceneObject.SetActive(false);
        SetButtonsInteractable(true);
        var recording = microphoneRecording;
        var clip = recordAudioClip;
        microphoneRecording = null;
        recording?.Dispose();
        string? failure = recording?.Error;
        if (failure == null && clip != null && audioRecording != null)
        {
            try
            {
                EqualizeVolume(clip);
                WriteRecording(clip, audioRecording.filePath);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                failure = exception.Message;
            }
        }
        if (failure != null)
        {
            Log.Error(RecordingFailedPrefix + failure);
            ShowError(RecordingFailedPrefix + failure);
            recordAudioClip = clipBefore;
        }
        RemoveAllBars();
        replayButton.Interactable = recordAudioClip != null;
        if (recordAudioClip != null)
        {
            DisplayRecordWaves();
        }
        animationPlayer.PauseAnimation();
        animationPlayer.UnMuteBasicAudio();
        if (messages.Count >= 2)
        {
            messageText.Content = "";
            nextMessageText.Content = "";
        }
    }

    public IEnumerator PlayingEnd()
    {
        cursorPos.SceneObject.SetActive(false);
        SetButtonsInteractable(true);
        animationPlayer.PauseAnimation();
        yield return null;
    }

    /// <summary>
    /// Scales every sample so that the largest value becomes 0.85 (the largest value, not the largest magnitude).
    /// A clip with no sample above 0 (silence) is left as it is: there is nothing to scale by.
    /// </summary>
    public static void EqualizeVolume(AudioClip recordAudioClip)
    {
        ArgumentNullException.ThrowIfNull(recordAudioClip);
        var samples = recordAudioClip.Data.ToArray();
        var peak = 0f;
        foreach (var sample in samples)
        {
            peak = Math.Max(peak, sample);
        }
        if (peak <= 0)
        {
            return;
        }
        var gain = 0.85f / peak;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
        recordAudioClip.SetData(samples, 0);
    }

    /// <summary>Writes <paramref name="clip"/> as a 16-bit PCM WAV file, replacing the file at <paramref name="path"/> only once it is whole.</summary>
    public static void WriteRecording(AudioClip clip, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.WriteAllBytes(path, WavEncoder.Encode(clip));
    }

    /// <summary>The recording rate for a device's limits: 44100 where it takes any rate, else as near to 44100 as they allow.</summary>
    public static int ChooseSampleRate(int minFreq, int maxFreq) =>
        minFreq == 0 && maxFreq == 0 ? expectedSampleRate
        : minFreq > expectedSampleRate ? minFreq
        : Math.Min(maxFreq, expectedSampleRate);

    /// <summary>Whole seconds and hundredths, each at least two digits: 7.25 gives "07:25", 125 gives "125:00".</summary>
    public static string intToTimeString(float time)
    {
        var seconds = (int)time;
        var hundredths = (int)MathF.Floor(time * 100 % 100);
        return seconds.ToString("00", CultureInfo.InvariantCulture) + ":" + hundredths.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The mean magnitude of each whole run of <paramref name="runLength"/> samples from the start.</summary>
    public static List<float> BarLevels(ReadOnlySpan<float> samples, int runLength)
    {
        var levels = new List<float>(samples.Length / runLength);
        for (var start = 0; start + runLength <= samples.Length; start += runLength)
        {
            levels.Add(MeanMagnitude(samples.Slice(start, runLength)));
        }
        return levels;
    }

    public bool isValidNewMessageNumber(int number) => number >= 0 && number != currentMessageNumber && number < messages.Count;

    public void DisplayRecordWaves()
    {
        if (recordAudioClip != null)
        {
            DisplayVolumeBar(BarLevels(recordAudioClip.Data, numberOfSampleToConcat));
        }
    }

    /// <summary>Draws one bar per level, scaled by the largest. The bars already drawn are placed again rather than made
    /// anew: the live bars redraw everything at each new loudest run, which a rising voice does at almost every run.</summary>
    public void DisplayVolumeBar(List<float> barVolume)
    {
        if (recordAudioClip == null || barVolume.Count == 0)
        {
            RemoveAllBars();
            return;
        }
        var top = barVolume.Max();
        var count = recordAudioClip.Samples / numberOfSampleToConcat;
        for (var i = 0; i < barVolume.Count; i++)
        {
            PlaceBar(i < bars.Count ? bars[i] : NewBar(), (float)i / count, top > 0 ? barVolume[i] / top : 0);
        }
        for (var i = barVolume.Count; i < bars.Count; i++)
        {
            bars[i].SceneObject.Destroy();
        }
        bars.RemoveRange(barVolume.Count, bars.Count - barVolume.Count);
    }

    public void AddVolumeBar(float progress, float intensity) => PlaceBar(NewBar(), progress, intensity);

    public void DisplayCursorAt(float progress)
    {
        cursorPos.AnchoredPosition = new Vector2(timeline.Size.X * progress, 0);
        cursorText.Content = intToTimeString(recordAudioLength * progress);
    }

    /// <summary>Shows the prompt line that the recording has reached, with the next one below it.</summary>
    public void UpdateMessages(float progress)
    {
        var number = (int)MathF.Floor(messages.Count * progress);
        if (isValidNewMessageNumber(number))
        {
            ShowMessage(number);
        }
    }

    protected override void Update()
    {
        if (microphoneRecording is { } recording && recording.IsRecording)
        {
            var progress = (float)recording.Position / recording.Clip.Samples;
            DisplayCursorAt(progress);
            UpdateMessages(progress);
            isRecording = true;
        }
        if (isRecording && microphoneRecording?.IsRecording != true)
        {
            isRecording = false;
            RecordingEnd();
        }
        if (audioSource.IsPlaying)
        {
            DisplayCursorAt(recordAudioLength > 0 ? audioSource.Time / recordAudioLength : 0);
            isPlaying = true;
        }
        else if (isPlaying)
        {
            isPlaying = false;
            StartTask(PlayingEnd());
        }
    }

    /// <summary>A panel closed under a running recording keeps nothing of it: the slot's file stays as it was.</summary>
    protected override void OnDisable()
    {
        microphoneRecording?.Dispose();
        microphoneRecording = null;
        audioSource.Stop();
        audioSource.Clip = null;
        isRecording = isPlaying = false;
        animationControlUI.SceneObject.SetActive(true);
    }

    private void InitUI()
    {
        var slot = audioRecording!;
        messages = [.. slot.text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)];
        ShowMessage(0);
        recordAudioLength = slot.length;
        sampleRate = SelectedSampleRate();
        numberOfSampleToConcat = sampleRate / barPerSec;
        SetButtonsInteractable(true);
        ShowError(null);
        recordAudioClip = null;
        if (slot.Exist() && slot.audioClip != null)
        {
            recordAudioClip = slot.audioClip;
            DisplayRecordWaves();
        }
        else
        {
            replayButton.Interactable = false;
        }
        middleCount.Content = intToTimeString(recordAudioLength / 2);
        endCount.Content = intToTimeString(recordAudioLength);
    }

    private int SelectedSampleRate()
    {
        int minFreq = 0, maxFreq = 0;
        Microphone?.GetDeviceFrequencies("", out minFreq, out maxFreq);
        Log.Info("[Zorvalide] " + nameof(IMicrophoneService.GetDeviceFrequencies) + ": minFreq = " + minFreq + " / maxFreq = " + maxFreq);
        var rate = ChooseSampleRate(minFreq, maxFreq);
        Log.Info("[Zorvalide] the selected sample rate is " + rate);
        return rate;
    }

    /// <summary>Line <paramref name="number"/> and the one after it; nothing where the text has no such line.</summary>
    private void ShowMessage(int number)
    {
        currentMessageNumber = number;
        messageText.Content = number < messages.Count ? messages[number] : "";
        nextMessageText.Content = number + 1 < messages.Count ? messages[number + 1] : "";
    }

    private IEnumerator DisplayBarLive(MicrophoneRecording recording)
    {
        var levels = new List<float>();
        while (!recording.IsRecording)
        {
            yield return null;
        }
        var clip = recording.Clip;
        var buffer = new float[numberOfSampleToConcat];
        var top = 0.00001f;
        for (var i = 0; i < clip.Samples; i += numberOfSampleToConcat)
        {
            while (i + numberOfSampleToConcat >= recording.Position)
            {
                if (!recording.IsRecording)
                {
                    yield break;
                }
                yield return Wait.Seconds(0.05f);
            }
            clip.GetData(buffer, i);
            var level = MeanMagnitude(buffer);
            levels.Add(level);
            if (level > top)
            {
                DisplayVolumeBar(levels);
                top = level;
            }
            AddVolumeBar((float)i / clip.Samples, level / top);
        }
    }

    private void RemoveAllBars()
    {
        foreach (var bar in bars)
        {
            bar.SceneObject.Destroy();
        }
        bars.Clear();
    }

    private RectTransform NewBar()
    {
        var bar = RectTransform.Of(Engine.Resources.Instantiate(VolumeBarTemplate, volumeBars));
        bars.Add(bar);
        return bar;
    }

    private void PlaceBar(RectTransform bar, float progress, float intensity)
    {
        bar.AnchoredPosition = new Vector2(timeline.Size.X * progress, 0);
        bar.LocalScale = new Vector2(1, intensity);
    }

    private void SetButtonsInteractable(bool interactable)
    {
        recordButton.Interactable = interactable;
        replayButton.Interactable = interactable;
        continueButton.Interactable = interactable;
    }

    private void ShowError(string? text)
    {
        errorText.SceneObject.SetActive(text != null);
        errorText.Content = text ?? "";
    }

    private static float MeanMagnitude(ReadOnlySpan<float> run)
    {
        var sum = 0f;
        foreach (var sample in run)
        {
            sum += Math.Abs(sample);
        }
        return sum / run.Length;
    }
}
