using System.Diagnostics;

namespace Zorvalide.Platform.Audio;

/// <summary>
/// A silent output that pulls the mixer at the pace of the wall clock on a thread of its own, for a
/// machine whose sound devices all fail to open: sources still play, end and report their time as they
/// would through speakers.
/// </summary>
public sealed class RealTimeAudioOutput : IAudioOutput
{
    private const int BlockFrames = 441;

    private readonly Thread thread;
    private readonly CancellationTokenSource stop = new();
    private long framesPulled;

    public RealTimeAudioOutput(AudioMixer mixer)
    {
        Mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        thread = new Thread(Run) { IsBackground = true, Name = "Silent audio output", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    public AudioMixer Mixer { get; }

    public string Name => "silent (real time)";

    public long FramesPulled => Interlocked.Read(ref framesPulled);

    public void Dispose()
    {
        if (!stop.IsCancellationRequested)
        {
            stop.Cancel();
            thread.Join();
            stop.Dispose();
        }
    }

    private void Run()
    {
        var block = new float[BlockFrames * AudioMixer.Channels];
        var clock = Stopwatch.StartNew();
        long pulled = 0;
        while (!stop.IsCancellationRequested)
        {
            // Frames due are counted from the start, so late wake-ups catch up and never drift.
            var due = (long)(clock.Elapsed.TotalSeconds * AudioMixer.SampleRate);
            while (pulled < due)
            {
                var frames = (int)Math.Min(BlockFrames, due - pulled);
                Mixer.Mix(block.AsSpan(0, frames * AudioMixer.Channels));
                pulled += frames;
                Interlocked.Exchange(ref framesPulled, pulled);
            }
            stop.Token.WaitHandle.WaitOne(5);
        }
    }
}
