using System.Runtime.InteropServices;

namespace Tallomir.Engine;

/// <summary>
/// The error messages of the system's ALSA library, which the audio back-ends load. ALSA prints every failed step
/// of its device search to standard error by default; its own handler hook takes them instead.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static delegate* unmanaged[Cdecl]<nint, int> setHandler;
    private static bool looked;

    /// <summary>Drops ALSA's messages from now on; false where there is no ALSA library.</summary>
    public static bool Silence()
    {
        var set = SetHandler();
        if (set == null) return false;
        delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> ignore = &Ignore;
        set((nint)ignore);
        return true;
    }

    /// <summary>ALSA prints its messages again.</summary>
    public static void Restore()
    {
        var set = SetHandler();
        if (set != null) set(0);
    }

    private static delegate* unmanaged[Cdecl]<nint, int> SetHandler()
    {
        if (looked) return setHandler;
        looked = true;
        // The same copy of the library the audio back-ends open, so the handler is theirs too.
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var library)
            && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
            setHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
        return setHandler;
    }

    // ALSA's handler type is variadic; the arguments after the format are never read, which every Linux calling
    // convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
