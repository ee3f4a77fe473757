using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tillvale.Platform.Logging;

namespace Tillvale.Desktop;

/// <summary>
/// The window library's trace log into the engine's console, whose messages the game's log set-up forwards to
/// its logger "Global"; uncaught exceptions go the same way.
/// </summary>
internal static unsafe class EngineMessages
{
    private const int BufferSize = 2048;

    // The window library's messages of this thread are kept here instead of written, while it is set.
    [ThreadStatic]
    private static List<string>? _captured;

    /// <summary>Runs the action with the window library's messages of this thread kept aside; they are returned.</summary>
    public static List<string> Capture(Action action)
    {
        var captured = new List<string>();
        _captured = captured;
        try
        {
            action();
        }
        finally
        {
            _captured = null;
        }
        return captured;
    }

    public static void Install()
    {
        Raylib.SetTraceLogCallback(&OnTrace);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception) EngineLog.LogException(exception);
            else EngineLog.Write("Uncaught error: " + e.ExceptionObject, Environment.StackTrace, EngineLogType.Exception);
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            EngineLog.LogException(e.Exception);
            e.SetObserved();
        };
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var type = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => EngineLogType.Error,
                TraceLogLevel.Warning => EngineLogType.Warning,
                _ => EngineLogType.Log,
            };
            var message = "raylib: " + Format(text, args);
            if (_captured is { } captured) captured.Add(message);
            else EngineLog.Write(message, "", type);
        }
        catch (Exception)
        {
            // Nothing may cross back into the native library.
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    private static string Format(sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[BufferSize];
        var length = vsnprintf(buffer, BufferSize, format, args);
        if (length < 0) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(length, BufferSize - 1));
    }
}
