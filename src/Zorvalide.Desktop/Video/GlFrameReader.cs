using System.Runtime.InteropServices;

namespace Zorvalide.Desktop.Video;

/// <summary>
/// Reads the window's frames back through a GL pixel buffer: <see cref="Begin"/> queues the copy of the frame being drawn
/// and <see cref="Collect"/>, a pass later, maps the buffer, so a GPU never makes the frame thread wait for the picture.
/// A software renderer (llvmpipe, Xvfb's) draws on its own threads and would finish the picture inside the read, as its
/// swap does anyway; <see cref="Finish"/> waits for that first, so the read's own time is known apart. Pixels are BGRA,
/// the window's own order, which needs no conversion, with rows from the bottom (ffmpeg turns them upright). Frame thread
/// only, with the window's GL context current.
/// </summary>
internal sealed partial class GlFrameReader : IFrameReader
{
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;
    private const uint PackAlignment = 0x0D05;
    private const uint PixelPackBuffer = 0x88EB;
    private const uint StreamRead = 0x88E1;
    private const uint MapRead = 0x0001;
    private const uint Renderer = 0x1F01;

    private uint buffer;
    private int capacity;
    private int pendingBytes;

    /// <summary>Whether the GL draws on the CPU; a GPU's read stays queued and is not waited for.</summary>
    private bool? software;

    public unsafe void Finish()
    {
        software ??= IsSoftware(Marshal.PtrToStringUTF8((nint)glGetString(Renderer)));
        if (software.Value)
        {
            glFinish();
        }
    }

    public unsafe void Begin(int width, int height)
    {
        var bytes = width * height * 4;
        if (buffer == 0)
        {
            uint name;
            glGenBuffers(1, &name);
            buffer = name;
        }
        glBindBuffer(PixelPackBuffer, buffer);
        if (bytes > capacity)
        {
            glBufferData(PixelPackBuffer, bytes, null, StreamRead);
            capacity = bytes;
        }
        glPixelStorei(PackAlignment, 4);
        glReadPixels(0, 0, width, height, Bgra, UnsignedByte, null);
        glBindBuffer(PixelPackBuffer, 0);
        pendingBytes = bytes;
    }

    public unsafe void Collect(byte[] target)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(target.Length, pendingBytes, nameof(target));
        glBindBuffer(PixelPackBuffer, buffer);
        var data = glMapBufferRange(PixelPackBuffer, 0, pendingBytes, MapRead);
        if (data != null)
        {
            new ReadOnlySpan<byte>(data, pendingBytes).CopyTo(target);
            glUnmapBuffer(PixelPackBuffer);
        }
        glBindBuffer(PixelPackBuffer, 0);
    }

    private static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("software", StringComparison.OrdinalIgnoreCase));

    public unsafe void Dispose()
    {
        if (buffer != 0)
        {
            var name = buffer;
            glDeleteBuffers(1, &name);
            buffer = 0;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();

    [LibraryImport("libGL.so.1")]
    private static unsafe partial byte* glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glPixelStorei(uint name, int value);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGenBuffers(int count, uint* names);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glDeleteBuffers(int count, uint* names);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindBuffer(uint target, uint name);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glBufferData(uint target, nint size, void* data, uint usage);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void* glMapBufferRange(uint target, nint offset, nint length, uint access);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool glUnmapBuffer(uint target);
}
