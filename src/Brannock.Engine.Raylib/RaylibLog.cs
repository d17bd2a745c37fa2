using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brannock.Engine.Raylib;

/// <summary>
/// raylib's own messages, sent to the engine log at their own level, so that runs count them. A font
/// warning is an error: it means characters are missing from the screen (glyphs left out of an atlas, a
/// face replaced by the built-in font).
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool attached;

    public static void Attach()
    {
        if (attached)
            return;
        attached = true;
        Raylib_cs.Raylib.SetTraceLogCallback(&Receive);
    }

    /// <summary>The engine's level for one of raylib's messages.</summary>
    public static LogLevel LevelOf(TraceLogLevel level, string message) => level switch
    {
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        TraceLogLevel.Warning when IsLostText(message) => LogLevel.Error,
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Info => LogLevel.Info,
        _ => LogLevel.Debug,
    };

    // A glyph taller than its size is harmless here: atlases are packed by each glyph's real box.
    private static bool IsLostText(string message) =>
        message.StartsWith("FONT:", StringComparison.Ordinal) && !message.Contains("bigger than", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Receive(int level, sbyte* format, sbyte* args)
    {
        string message = Logging.GetLogMessage(new IntPtr(format), new IntPtr(args));
        var tl = (TraceLogLevel)level;
        Log.Write(LevelOf(tl, message), "raylib: " + message);
    }
}
