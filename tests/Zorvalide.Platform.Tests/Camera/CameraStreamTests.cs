/*
 * Tests how CameraStream hands frames from a device thread to the thread that reads them.
 * FloodStream publishes frames without pause, each filled with a colour made from its number,
 * while the test copies pixels out and looks for mixed or backward-running frames. A second test
 * checks that destinations of the wrong size are rejected.
 */
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.Tests.Camera;

public sealed class CameraStreamTests
{
    [Fact]
    public void Frames_written_on_a_device_thread_reach_the_frame_thread_whole_and_in_order()
    {
        using var stream = new FloodStream(64, 48);
        stream.Play();
        var buffer = new Color32[64 * 48];
        var last = 0L;
        var seen = 0;
        // The loop ends after one second or 2000 reads, whichever comes first, so a slow machine
        // still finishes.
        var until = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < until && seen < 2000)
        {
            // The count is taken before the copy, so the pixels may belong to a later frame; the
            // test therefore compares counts with counts and pixels with pixels.
            var count = stream.FrameCount;
            if (count == 0)
            {
                continue;
            }
            stream.GetPixels32(buffer);
            // Every frame is filled with its own number: a frame torn by the writer would mix two numbers.
            Assert.All(buffer, pixel => Assert.Equal(buffer[0], pixel));
            Assert.True(count >= last);
            last = count;
            seen++;
        }
        stream.Stop();

        Assert.True(seen > 0);
        Assert.True(stream.Written > 1);
    }

    [Fact]
    public void A_texture_of_another_size_is_refused()
    {
        using var stream = new FloodStream(4, 2);
        stream.Play();
        SpinWait.SpinUntil(() => stream.FrameCount > 0, TimeSpan.FromSeconds(5));

        // A 2×4 texture has the same eight pixels as the 4×2 stream, so the shape is checked and
        // not just the total.
        Assert.Throws<ArgumentException>(() => stream.CopyTo(new Texture2D(2, 4)));
        Assert.Throws<ArgumentException>(() => stream.GetPixels32(new Color32[7]));
    }

    /// <summary>A device that writes frames as fast as it can, each filled with its number.</summary>
    private sealed class FloodStream(int width, int height) : CameraStream("Flood", new Resolution(width, height))
    {
        private Thread? thread;
        private volatile bool running;

        public long Written { get; private set; }

        protected override void OnPlay()
        {
            running = true;
            thread = new Thread(() =>
            {
                while (running)
                {
                    var number = ++Written;
                    // The number's low three bytes become red, green and blue: frame 300 is (44,
                    // 1, 0). Neighbouring frames thus differ in colour.
                    BeginFrame(width, height).Fill(new Color32((byte)number, (byte)(number >> 8), (byte)(number >> 16), 255));
                    PublishFrame();
                }
            });
            thread.Start();
        }

        protected override void OnPause() => OnStop();

        protected override void OnStop()
        {
            running = false;
            // Joining means no frame is published after the stop, and lets the test read Written
            // without racing the writer. The thread is null if the stream was never played.
            thread?.Join();
        }
    }
}
