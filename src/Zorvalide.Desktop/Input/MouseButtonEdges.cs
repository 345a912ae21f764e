using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorvalide.Platform.Diagnostics;

namespace Zorvalide.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button, in order, also when both arrive between two frames (a touchpad's
/// tap, a synthetic click): raylib keeps the button only as a state per frame. The window system's button callback of
/// the GLFW built into raylib is wrapped; GLFW's functions are not exported, so they are found in the library's own
/// symbol table, checked against an exported function. Where that fails, <see cref="Install"/> returns null.
/// </summary>
internal static unsafe class MouseButtonEdges
{
    private const int LeftButton = 0;
    private const int Press = 1;
    private const int Release = 0;

    private static readonly Queue<bool> Edges = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibCallback;
    private static bool installed;

    /// <summary>Wraps the button callback of the current window; true when the edges are now recorded. Main thread, after the window opened.</summary>
    public static bool Install()
    {
        if (installed)
        {
            return true;
        }
        try
        {
            var library = FindLoadedLibrary();
            if (library == null)
            {
                Log.Warning("Quick taps may be lost: the raylib library was not found among the loaded ones.");
                return false;
            }
            var symbols = ElfSymbols.Read(library.Value.Path, "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "InitWindow");
            if (symbols.Count < 3 || !NativeLibrary.TryLoad(library.Value.Path, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow)
                || library.Value.Bias + (nint)symbols["InitWindow"] != initWindow)
            {
                Log.Warning("Quick taps may be lost: raylib's window callbacks cannot be reached in " + library.Value.Path + ".");
                return false;
            }
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(library.Value.Bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (library.Value.Bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = getContext();
            if (window == 0)
            {
                return false;
            }
            raylibCallback = setCallback(window, &OnButton);
            installed = true;
            return true;
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning("Quick taps may be lost: " + exception.Message);
            return false;
        }
    }

    /// <summary>The left button's edges since the last call, oldest first: true for a press.</summary>
    public static void TakeEdges(List<bool> into)
    {
        into.Clear();
        while (Edges.TryDequeue(out var pressed))
        {
            into.Add(pressed);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release)
        {
            Edges.Enqueue(action == Press);
        }
        if (raylibCallback != null)
        {
            raylibCallback(window, button, action, mods);
        }
    }

    /// <summary>The file of the loaded raylib and the address its file offset 0 is mapped at.</summary>
    private static (string Path, nint Bias)? FindLoadedLibrary()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 6 && Path.GetFileName(fields[5].Trim()).StartsWith("libraylib.so", StringComparison.Ordinal)
                && Convert.ToInt64(fields[2], 16) == 0)
            {
                return (fields[5].Trim(), (nint)Convert.ToInt64(fields[0].Split('-')[0], 16));
            }
        }
        return null;
    }

    /// <summary>Reads the values of named symbols from an ELF64 little-endian file's full symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var file = File.ReadAllBytes(path);
            if (file.Length < 64 || BinaryPrimitives.ReadUInt32BigEndian(file) != 0x7F454C46 || file[4] != 2 || file[5] != 1)
            {
                throw new InvalidDataException(path + " is not a 64-bit little-endian ELF file.");
            }
            var span = file.AsSpan();
            var sectionsAt = (long)Read64(span, 0x28);
            var sectionSize = Read16(span, 0x3A);
            var sectionCount = Read16(span, 0x3C);
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (var i = 0; i < sectionCount; i++)
            {
                var header = Slice(span, sectionsAt + (long)i * sectionSize, 64);
                if (Read32(header, 4) != 2)
                {
                    continue;
                }
                var table = Slice(span, (long)Read64(header, 0x18), (long)Read64(header, 0x20));
                var entrySize = (long)Read64(header, 0x38);
                var namesHeader = Slice(span, sectionsAt + (long)Read32(header, 0x28) * sectionSize, 64);
                var strings = Slice(span, (long)Read64(namesHeader, 0x18), (long)Read64(namesHeader, 0x20));
                for (long at = 0; entrySize >= 24 && at + 24 <= table.Length; at += entrySize)
                {
                    var symbol = table.Slice((int)at, 24);
                    var nameAt = (int)Read32(symbol, 0);
                    if (nameAt >= strings.Length)
                    {
                        continue;
                    }
                    var rest = strings[nameAt..];
                    var end = rest.IndexOf((byte)0);
                    var name = System.Text.Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                    if (wanted.Contains(name) && Read64(symbol, 8) != 0)
                    {
                        found[name] = Read64(symbol, 8);
                    }
                }
            }
            return found;
        }

        private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, long start, long length) =>
            start < 0 || length < 0 || start + length > file.Length
                ? throw new InvalidDataException("An ELF section lies outside its file.")
                : file.Slice((int)start, (int)length);

        private static ushort Read16(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);

        private static uint Read32(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);

        private static ulong Read64(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt64LittleEndian(bytes[at..]);
    }
}
