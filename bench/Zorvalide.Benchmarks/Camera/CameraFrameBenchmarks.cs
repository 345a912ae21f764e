using BenchmarkDotNet.Attributes;
using SDL;
using Zorvalide.Desktop.Camera;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;
using static SDL.SDL3;

namespace Zorvalide.Benchmarks.Camera;

/// <summary>
/// What one new webcam frame costs from SDL's surface to the preview texture's pixels: the device thread's
/// conversion and bottom-up copy into the stream's next buffer and its hand-over, then the frame thread's
/// take-over and copy into the texture. "Rgba" is a frame SDL already converted, as when the camera is opened
/// in RGBA; "Yuy2" a frame in the usual webcam format that our side converts; "FrameThread" only the frame thread's share.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public unsafe class CameraFrameBenchmarks
{
    private SDL_Surface* rgba;
    private SDL_Surface* yuy2;
    private BenchStream stream = null!;
    private Texture2D texture = null!;

    [Params(1280, 1920)]
    public int Width { get; set; }

    private int Height => Width * 9 / 16;

    [GlobalSetup]
    public void Setup()
    {
        rgba = Filled(SdlFrames.Rgba32);
        yuy2 = Filled(SDL_PixelFormat.SDL_PIXELFORMAT_YUY2);
        stream = new BenchStream();
        stream.Play();
        texture = new Texture2D(Width, Height);
        stream.Deliver(rgba);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SDL_DestroySurface(rgba);
        SDL_DestroySurface(yuy2);
        stream.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long Rgba()
    {
        stream.Deliver(rgba);
        stream.CopyTo(texture);
        return stream.FrameCount;
    }

    [Benchmark]
    public long Yuy2()
    {
        stream.Deliver(yuy2);
        stream.CopyTo(texture);
        return stream.FrameCount;
    }

    [Benchmark]
    public long FrameThread()
    {
        stream.Republish();
        stream.CopyTo(texture);
        return stream.FrameCount;
    }

    private SDL_Surface* Filled(SDL_PixelFormat format)
    {
        var surface = SDL_CreateSurface(Width, Height, format);
        var random = new Random(7);
        var bytes = new Span<byte>((void*)surface->pixels, surface->pitch * surface->h);
        random.NextBytes(bytes);
        return surface;
    }

    private sealed class BenchStream() : CameraStream("Bench", new Resolution())
    {
        public void Deliver(SDL_Surface* frame)
        {
            if (SdlFrames.CopyBottomUp(frame, BeginFrame(frame->w, frame->h)) is { } failure)
            {
                throw new InvalidOperationException(failure);
            }
            PublishFrame();
        }

        /// <summary>Hands over a frame without writing it: the device thread's share costs nothing here.</summary>
        public void Republish()
        {
            BeginFrame(Width, Height);
            PublishFrame();
        }

        protected override void OnPlay()
        {
        }

        protected override void OnPause()
        {
        }

        protected override void OnStop()
        {
        }
    }
}
