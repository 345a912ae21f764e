using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.Audio;

/// <summary>
/// Records what the scene's mixer puts out, from <see cref="StartCapture"/> to <see cref="StopCapture"/>,
/// and saves it as a 16-bit PCM WAV file at the mixer's rate and channel count. Sits on the scene's
/// audio listener object.
/// </summary>
public sealed class AudioOutputCapture : Component
{
    private const int ChunkBytes = 1 << 20;
    private const long MaxDataBytes = int.MaxValue - WavEncoder.HeaderBytes - 3;

    private readonly Lock gate = new();
    private readonly List<byte[]> chunks = [];
    private long dataBytes;
    private AudioMixer? mixer;
    private bool capturing;

    public bool IsCapturing
    {
        get
        {
            lock (gate)
            {
                return capturing;
            }
        }
    }

    /// <summary>Frames captured since the last start.</summary>
    public long CapturedFrames
    {
        get
        {
            lock (gate)
            {
                return dataBytes / (2 * AudioMixer.Channels);
            }
        }
    }

    /// <summary>Forgets what was captured and records from the next mixed block on.</summary>
    /// <exception cref="InvalidOperationException">The scene has no audio mixer.</exception>
    public void StartCapture()
    {
        StopCapture();
        mixer = SceneObject.Scene.Services.Audio
            ?? throw new InvalidOperationException($"The audio capture on \"{Name}\" has no audio mixer to record: the scene was set up without one.");
        lock (gate)
        {
            chunks.Clear();
            dataBytes = 0;
            capturing = true;
        }
        mixer.Mixed += Receive;
    }

    /// <summary>Stops recording; what was captured is kept for <see cref="Save"/>.</summary>
    public void StopCapture()
    {
        if (mixer != null)
        {
            mixer.Mixed -= Receive;
            mixer = null;
        }
        lock (gate)
        {
            capturing = false;
        }
    }

    /// <summary>Writes what was captured to <paramref name="path"/>, replacing it whole; creates its folder.</summary>
    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                Span<byte> header = stackalloc byte[WavEncoder.HeaderBytes];
                lock (gate)
                {
                    WavEncoder.WriteHeader(header, AudioMixer.Channels, AudioMixer.SampleRate, (int)dataBytes);
                    file.Write(header);
                    var left = dataBytes;
                    foreach (var chunk in chunks)
                    {
                        var count = (int)Math.Min(left, chunk.Length);
                        file.Write(chunk, 0, count);
                        left -= count;
                    }
                }
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    protected internal override void OnDisable() => StopCapture();

    private void Receive(ReadOnlySpan<float> interleaved)
    {
        lock (gate)
        {
            if (!capturing)
            {
                return;
            }
            var room = MaxDataBytes - dataBytes;
            var samples = (int)Math.Min(interleaved.Length, room / 2 / AudioMixer.Channels * AudioMixer.Channels);
            var input = interleaved[..samples];
            while (!input.IsEmpty)
            {
                var offset = (int)(dataBytes % ChunkBytes);
                if (offset == 0 && dataBytes / ChunkBytes == chunks.Count)
                {
                    chunks.Add(new byte[ChunkBytes]);
                }
                var count = Math.Min(input.Length, (ChunkBytes - offset) / 2);
                WavEncoder.WritePcm16(input[..count], chunks[^1].AsSpan(offset));
                input = input[count..];
                dataBytes += 2L * count;
            }
        }
    }
}
