using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyrune.Engine.Raylib;

/// <summary>Routes the library's own log lines to the debug log (standard output stays the program's).</summary>
internal static unsafe class RaylibLog
{
    private static IDebugLog? target;

    public static void Install(IDebugLog log)
    {
        target = log;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        // Info lines are start-up chatter; only trouble is worth a line.
        if (level < (int)TraceLogLevel.Warning || target == null) return;
        string text;
        try
        {
            var buffer = stackalloc byte[1024];
            var n = vsnprintf(buffer, 1024, format, args);
            text = n < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Marshal.PtrToStringUTF8((nint)buffer) ?? "";
        }
        catch (Exception)
        {
            text = Marshal.PtrToStringUTF8((nint)format) ?? "";
        }
        // The audio layer reports a missing device itself, in one line.
        if (text.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal)) return;
        if (level >= (int)TraceLogLevel.Error) target.Error("raylib: " + text);
        else target.Warning("raylib: " + text);
    }
}
