using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Skyrune.Engine.Raylib;

/// <summary>
/// Keeps the sound library's own complaints (a machine without a sound card prints a screenful) out of
/// standard error; the audio layer says in one line whether a device was found.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // The real handler is variadic; ignoring the extra arguments is safe for the caller.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
