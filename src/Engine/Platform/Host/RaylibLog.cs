using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimlo.Engine.Platform;

/// <summary>Sends Raylib's own log lines (warnings and errors) to the game's log.</summary>
internal static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    private static string? quietPrefix;

    /// <summary>Drops the library's warnings and errors that start with <paramref name="prefix"/> until disposed (the
    /// caller reports the outcome in a line of its own).</summary>
    public static IDisposable Quiet(string prefix)
    {
        quietPrefix = prefix;
        return new Unquiet();
    }

    private sealed class Unquiet : IDisposable
    {
        public void Dispose() => quietPrefix = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = Logging.GetLogMessage((nint)text, (nint)args);
            if (quietPrefix is { } quiet && line.StartsWith(quiet, StringComparison.Ordinal)) return;
            var message = "Raylib: " + line;
            var ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            if (ours == LogLevel.Warning && IsTallGlyphNote(message)) ours = LogLevel.Debug;
            Write(ours, message);
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    // Raylib scales a font so that its ascent plus descent fill the requested pixel size, and warns about any
    // glyph drawn taller than that: in our fonts only a capital J with a circumflex, which reaches both above the
    // caps and below the baseline (25 pixels at size 24). Each atlas row leaves the size plus padding on both
    // sides, so such a glyph still fits its cell and draws whole: a note, not a warning.
    private static bool IsTallGlyphNote(string message)
        => message.Contains("FONT: Character", StringComparison.Ordinal)
           && message.Contains("size is bigger than expected font size", StringComparison.Ordinal);

    // Raylib's lines are diagnostics: like every other log call they vanish from release builds.
    [System.Diagnostics.Conditional("DEBUG")]
    private static void Write(LogLevel level, string message) => Log.Write(level, message, null);
}
