using System.Runtime.InteropServices;
using System.Text;

namespace Tallomir.Services.Client.Voice;

/// <summary>
/// The few OpenAL functions the voice engine needs, bound at run time, so a machine without the library simply
/// has no audio. Playback contexts are "current" per process, so every playback call runs under <see cref="Gate"/>
/// with its own context made current first.
/// </summary>
internal sealed unsafe class OpenAl
{
    public const int FormatMono16 = 0x1101;
    public const int SourceState = 0x1010;
    public const int Playing = 0x1012;
    public const int BuffersQueued = 0x1015;
    public const int BuffersProcessed = 0x1016;
    public const int Gain = 0x100A;
    public const int DefaultDeviceSpecifier = 0x1004;
    public const int DeviceSpecifier = 0x1005;
    public const int CaptureDeviceSpecifier = 0x310;
    public const int CaptureDefaultDeviceSpecifier = 0x311;
    public const int CaptureSamples = 0x312;
    public const int DefaultAllDevicesSpecifier = 0x1012;
    public const int AllDevicesSpecifier = 0x1013;

    private static readonly object LoadGate = new();
    private static readonly Dictionary<string, OpenAl?> Loaded = new(StringComparer.Ordinal);

    /// <summary>Held around every playback call (see the type's remarks).</summary>
    public static readonly object Gate = new();

    /// <summary>Library names tried for the default binding, per platform.</summary>
    public const string DefaultLibrary = "openal";

    private static readonly string[] DefaultCandidates = OperatingSystem.IsWindows()
        ? ["OpenAL32.dll", "soft_oal.dll"]
        : OperatingSystem.IsMacOS() ? ["libopenal.1.dylib", "libopenal.dylib", "/System/Library/Frameworks/OpenAL.framework/OpenAL"]
        : ["libopenal.so.1", "libopenal.so"];

    /// <summary>The binding for a library name (<see cref="DefaultLibrary"/> for the platform's own), or null when it cannot be loaded.</summary>
    public static OpenAl? Get(string library = DefaultLibrary)
    {
        lock (LoadGate)
        {
            if (Loaded.TryGetValue(library, out var known)) return known;
            QuietLibraryLog();
            OpenAl? binding = null;
            foreach (var name in library == DefaultLibrary ? DefaultCandidates : [library])
            {
                if (!NativeLibrary.TryLoad(name, out var handle)) continue;
                binding = TryBind(handle);
                if (binding != null) break;
            }
            Loaded[library] = binding;
            return binding;
        }
    }

    /// <summary>
    /// The library writes its own errors to standard error (a missing playback device, for one); the voice engine
    /// reports what matters in its log, so the library stays quiet unless the user set its level. Its level is read
    /// from the process environment when it loads, which the runtime's own environment table does not reach.
    /// </summary>
    private static void QuietLibraryLog()
    {
        if (OperatingSystem.IsWindows() || Environment.GetEnvironmentVariable("ALSOFT_LOGLEVEL") != null) return;
        try
        {
            setenv("ALSOFT_LOGLEVEL", "0", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv(string name, string value, int overwrite);

    private static OpenAl? TryBind(nint handle)
    {
        try
        {
            return new OpenAl(handle);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private OpenAl(nint lib)
    {
        nint F(string name) => NativeLibrary.GetExport(lib, name);
        alcOpenDevice = (delegate* unmanaged[Cdecl]<byte*, nint>)F("alcOpenDevice");
        alcCloseDevice = (delegate* unmanaged[Cdecl]<nint, byte>)F("alcCloseDevice");
        alcCreateContext = (delegate* unmanaged[Cdecl]<nint, int*, nint>)F("alcCreateContext");
        alcMakeContextCurrent = (delegate* unmanaged[Cdecl]<nint, byte>)F("alcMakeContextCurrent");
        alcDestroyContext = (delegate* unmanaged[Cdecl]<nint, void>)F("alcDestroyContext");
        alcGetString = (delegate* unmanaged[Cdecl]<nint, int, byte*>)F("alcGetString");
        alcIsExtensionPresent = (delegate* unmanaged[Cdecl]<nint, byte*, byte>)F("alcIsExtensionPresent");
        alcGetIntegerv = (delegate* unmanaged[Cdecl]<nint, int, int, int*, void>)F("alcGetIntegerv");
        alcCaptureOpenDevice = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, nint>)F("alcCaptureOpenDevice");
        alcCaptureCloseDevice = (delegate* unmanaged[Cdecl]<nint, byte>)F("alcCaptureCloseDevice");
        alcCaptureStart = (delegate* unmanaged[Cdecl]<nint, void>)F("alcCaptureStart");
        alcCaptureStop = (delegate* unmanaged[Cdecl]<nint, void>)F("alcCaptureStop");
        alcCaptureSamples = (delegate* unmanaged[Cdecl]<nint, void*, int, void>)F("alcCaptureSamples");
        alGenSources = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("alGenSources");
        alDeleteSources = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("alDeleteSources");
        alGenBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("alGenBuffers");
        alDeleteBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("alDeleteBuffers");
        alBufferData = (delegate* unmanaged[Cdecl]<uint, int, void*, int, int, void>)F("alBufferData");
        alSourceQueueBuffers = (delegate* unmanaged[Cdecl]<uint, int, uint*, void>)F("alSourceQueueBuffers");
        alSourceUnqueueBuffers = (delegate* unmanaged[Cdecl]<uint, int, uint*, void>)F("alSourceUnqueueBuffers");
        alGetSourcei = (delegate* unmanaged[Cdecl]<uint, int, int*, void>)F("alGetSourcei");
        alSourcef = (delegate* unmanaged[Cdecl]<uint, int, float, void>)F("alSourcef");
        alSourcePlay = (delegate* unmanaged[Cdecl]<uint, void>)F("alSourcePlay");
        alSourceStop = (delegate* unmanaged[Cdecl]<uint, void>)F("alSourceStop");
        alGetError = (delegate* unmanaged[Cdecl]<int>)F("alGetError");
    }

    public readonly delegate* unmanaged[Cdecl]<byte*, nint> alcOpenDevice;
    public readonly delegate* unmanaged[Cdecl]<nint, byte> alcCloseDevice;
    public readonly delegate* unmanaged[Cdecl]<nint, int*, nint> alcCreateContext;
    public readonly delegate* unmanaged[Cdecl]<nint, byte> alcMakeContextCurrent;
    public readonly delegate* unmanaged[Cdecl]<nint, void> alcDestroyContext;
    public readonly delegate* unmanaged[Cdecl]<nint, int, byte*> alcGetString;
    public readonly delegate* unmanaged[Cdecl]<nint, byte*, byte> alcIsExtensionPresent;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, int*, void> alcGetIntegerv;
    public readonly delegate* unmanaged[Cdecl]<byte*, uint, int, int, nint> alcCaptureOpenDevice;
    public readonly delegate* unmanaged[Cdecl]<nint, byte> alcCaptureCloseDevice;
    public readonly delegate* unmanaged[Cdecl]<nint, void> alcCaptureStart;
    public readonly delegate* unmanaged[Cdecl]<nint, void> alcCaptureStop;
    public readonly delegate* unmanaged[Cdecl]<nint, void*, int, void> alcCaptureSamples;
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> alGenSources;
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> alDeleteSources;
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> alGenBuffers;
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> alDeleteBuffers;
    public readonly delegate* unmanaged[Cdecl]<uint, int, void*, int, int, void> alBufferData;
    public readonly delegate* unmanaged[Cdecl]<uint, int, uint*, void> alSourceQueueBuffers;
    public readonly delegate* unmanaged[Cdecl]<uint, int, uint*, void> alSourceUnqueueBuffers;
    public readonly delegate* unmanaged[Cdecl]<uint, int, int*, void> alGetSourcei;
    public readonly delegate* unmanaged[Cdecl]<uint, int, float, void> alSourcef;
    public readonly delegate* unmanaged[Cdecl]<uint, void> alSourcePlay;
    public readonly delegate* unmanaged[Cdecl]<uint, void> alSourceStop;
    public readonly delegate* unmanaged[Cdecl]<int> alGetError;

    public bool HasExtension(nint device, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return alcIsExtensionPresent(device, p) != 0;
    }

    /// <summary>One text answer of <c>alcGetString</c>.</summary>
    public string? GetString(nint device, int param)
    {
        var p = alcGetString(device, param);
        return p == null ? null : Marshal.PtrToStringUTF8((nint)p);
    }

    /// <summary>A list answer of <c>alcGetString</c> (names separated by NUL, ended by two).</summary>
    public List<string> GetStringList(int param)
    {
        var list = new List<string>();
        var p = alcGetString(0, param);
        if (p == null) return list;
        while (*p != 0)
        {
            var name = Marshal.PtrToStringUTF8((nint)p)!;
            list.Add(name);
            p += Encoding.UTF8.GetByteCount(name) + 1;
        }
        return list;
    }

    /// <summary>A device name as a NUL-terminated UTF-8 buffer; null means the default device.</summary>
    public static byte[]? Name(string? device) => string.IsNullOrEmpty(device) ? null : Encoding.UTF8.GetBytes(device + "\0");
}
