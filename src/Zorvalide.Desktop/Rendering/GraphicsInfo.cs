using System.Runtime.InteropServices;

namespace Zorvalide.Desktop.Rendering;

/// <summary>What the window's OpenGL context says about itself.</summary>
internal static class GraphicsInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's model); call with the window's context current.</summary>
    public static unsafe string RendererName()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var export))
        {
            return "OpenGL";
        }
        var getString = (delegate* unmanaged<uint, byte*>)export;
        var name = getString(GlRenderer);
        return name == null ? "OpenGL" : Marshal.PtrToStringUTF8((IntPtr)name) ?? "OpenGL";
    }
}
