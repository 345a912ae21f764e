using System.Runtime.InteropServices;
using SDL;
using Zorvalide.Platform.Textures;
using static SDL.SDL3;

namespace Zorvalide.Desktop.Camera;

/// <summary>SDL camera frames into RGBA32 pixels, bottom row first.</summary>
internal static unsafe class SdlFrames
{
    /// <summary>R, G, B, A in memory order on little-endian machines, as <see cref="Color32"/>.</summary>
    public const SDL_PixelFormat Rgba32 = SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888;

    /// <summary>
    /// Writes <paramref name="frame"/> into <paramref name="target"/> (width·height pixels), converting it to RGBA
    /// first when it comes in another format.
    /// </summary>
    /// <returns>Null, or why SDL could not convert the frame.</returns>
    public static string? CopyBottomUp(SDL_Surface* frame, Span<Color32> target)
    {
        var rgba = frame->format == Rgba32 ? frame : SDL_ConvertSurface(frame, Rgba32);
        if (rgba == null)
        {
            return "The camera's picture cannot be converted: " + SDL_GetError();
        }
        try
        {
            var width = rgba->w;
            var height = rgba->h;
            var bytes = MemoryMarshal.AsBytes(target);
            var rowBytes = width * sizeof(Color32);
            for (var y = 0; y < height; y++)
            {
                new ReadOnlySpan<byte>((byte*)rgba->pixels + (long)y * rgba->pitch, rowBytes)
                    .CopyTo(bytes.Slice((height - 1 - y) * rowBytes, rowBytes));
            }
            return null;
        }
        finally
        {
            if (rgba != frame)
            {
                SDL_DestroySurface(rgba);
            }
        }
    }
}
