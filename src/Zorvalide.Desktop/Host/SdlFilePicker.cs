using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Zorvalide.Platform.Host;
using static SDL.SDL3;

namespace Zorvalide.Desktop.Host;

/// <summary>
/// The desktop's own file dialog through SDL (the XDG desktop portal, else zenity, on Linux). SDL answers on a
/// thread of its own or while its events are pumped, which <see cref="Update"/> does once per frame while a
/// dialog is open.
/// </summary>
internal sealed unsafe class SdlFilePicker : IFilePicker, IDisposable
{
    /// <summary>The one filter, in memory that lives as long as the process: SDL reads it until the dialog closes.</summary>
    private static readonly SDL_DialogFileFilter* PhotoFilter = CreateFilter("PNG or JPEG photo", "png;jpg;jpeg");

    private readonly bool events;
    private int open;

    /// <summary>Starts SDL's events, through which the portal's answer comes.</summary>
    public SdlFilePicker()
    {
        events = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_EVENTS);
    }

    public FilePickRequest ChoosePhoto()
    {
        var request = new FilePickRequest();
        var handle = GCHandle.Alloc(new Pending(this, request));
        Interlocked.Increment(ref open);
        SDL_ShowOpenFileDialog(&Answered, GCHandle.ToIntPtr(handle), null, PhotoFilter, 1, (byte*)null, false);
        return request;
    }

    /// <summary>Lets SDL deliver the portal's answer; for the frame loop, once per frame.</summary>
    public void Update()
    {
        if (Volatile.Read(ref open) > 0)
        {
            SDL_PumpEvents();
        }
    }

    public void Dispose()
    {
        if (events)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_EVENTS);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Answered(IntPtr userdata, byte** files, int filter)
    {
        var handle = GCHandle.FromIntPtr(userdata);
        var (picker, request) = (Pending)handle.Target!;
        handle.Free();
        Interlocked.Decrement(ref picker.open);
        if (files == null)
        {
            var error = SDL_GetError();
            request.Fail("The file dialog cannot be shown" + (string.IsNullOrEmpty(error) ? "." : ": " + error));
        }
        else if (files[0] == null)
        {
            request.Cancel();
        }
        else
        {
            request.Choose(Marshal.PtrToStringUTF8((IntPtr)files[0])!);
        }
    }

    private static SDL_DialogFileFilter* CreateFilter(string name, string pattern)
    {
        var filter = (SDL_DialogFileFilter*)NativeMemory.Alloc((nuint)sizeof(SDL_DialogFileFilter));
        filter->name = (byte*)Marshal.StringToCoTaskMemUTF8(name);
        filter->pattern = (byte*)Marshal.StringToCoTaskMemUTF8(pattern);
        return filter;
    }

    private sealed record Pending(SdlFilePicker Picker, FilePickRequest Request);
}
