using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brimwell.Desktop;

/// <summary>
/// Sees every event SDL queues for the window, before MonoGame folds them into a once-a-frame
/// state: a press and release between two frames would otherwise be lost. Uses the SDL library
/// MonoGame itself loaded.
/// </summary>
public sealed unsafe class SdlEventWatch : IDisposable
{
    static WindowEventQueue s_queue;

    readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void> _del;

    SdlEventWatch(delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void> del) { _del = del; }

    /// <summary>Starts copying the window's events into <paramref name="queue"/>; null when SDL cannot be reached.</summary>
    public static SdlEventWatch TryStart(WindowEventQueue queue)
    {
        if (s_queue != null) throw new InvalidOperationException("one event watch per process");
        if (!TryLoadSdl(out IntPtr lib)) { Log.Warning("SDL was not found: input is read once a frame, quick clicks may be lost"); return null; }
        if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out IntPtr add) || !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out IntPtr del))
        {
            Log.Warning("SDL has no event watch: input is read once a frame, quick clicks may be lost");
            return null;
        }
        s_queue = queue;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void>)add)(&OnEvent, IntPtr.Zero);
        return new SdlEventWatch((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void>)del);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnEvent(IntPtr userData, byte* sdlEvent)
    {
        try
        {
            var q = s_queue;
            if (q != null && sdlEvent != null && SdlEvents.TryDecode(new ReadOnlySpan<byte>(sdlEvent, SdlEvents.Size), out var e)) q.Post(e);
        }
        catch
        {
            // Nothing may unwind into SDL.
        }
        return 1;
    }

    static bool TryLoadSdl(out IntPtr lib)
    {
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string baseDir = AppContext.BaseDirectory;
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        // Where MonoGame looks, in its order, so both use one copy of SDL.
        string[] candidates =
        {
            Path.Combine(baseDir, "runtimes", $"{os}-{arch}", "native", name),
            Path.Combine(baseDir, name),
            name,
        };
        foreach (var c in candidates)
            if ((Path.IsPathRooted(c) ? File.Exists(c) : true) && NativeLibrary.TryLoad(c, typeof(SdlEventWatch).Assembly, DllImportSearchPath.SafeDirectories, out lib)) return true;
        lib = IntPtr.Zero;
        return false;
    }

    public void Dispose()
    {
        if (s_queue == null) return;
        _del(&OnEvent, IntPtr.Zero);
        s_queue = null;
    }
}
