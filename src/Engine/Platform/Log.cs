using System.Diagnostics;
using System.Globalization;

namespace Brimlo.Engine.Platform;

public enum LogLevel { Debug, Info, Warning, Error, Release }

/// <summary>One log line as handed to every sink.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime UtcTime);

/// <summary>
/// The logging facade. <see cref="Debug"/>, <see cref="Info"/>, <see cref="Warning"/>, <see cref="Error"/> and
/// <see cref="Exception"/> are compiled out of release builds (their calls, arguments included, vanish from any
/// assembly built without DEBUG); <see cref="Release"/> is the one call a release build keeps. Entries below
/// <see cref="MinimumLevel"/> are dropped. Every entry goes to each sink in <see cref="Sinks"/>; the console
/// sink (standard error) is there by default, and crash reporting can add its own.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>The current sinks (a snapshot).</summary>
    public static IReadOnlyList<ILogSink> Sinks => Volatile.Read(ref sinks);

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static bool RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            if (Array.IndexOf(sinks, sink) < 0) return false;
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
            return true;
        }
    }

    [Conditional("DEBUG")] public static void Debug(string message) => Write(LogLevel.Debug, message, null);
    [Conditional("DEBUG")] public static void Info(string message) => Write(LogLevel.Info, message, null);
    [Conditional("DEBUG")] public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    [Conditional("DEBUG")] public static void Error(string message) => Write(LogLevel.Error, message, null);

    [Conditional("DEBUG")]
    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context ?? exception.Message, exception);

    /// <summary>A line that release builds write too.</summary>
    public static void Release(string message) => Write(LogLevel.Release, message, null);

    /// <summary>Hands an entry to the sinks; a failing sink never breaks the caller or the other sinks.</summary>
    public static void Write(LogLevel level, string message, Exception? exception)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message ?? "", exception, DateTime.UtcNow);
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    /// <summary>The one-line text form of an entry (without the exception's stack).</summary>
    public static string Format(in LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "release",
        };
        var text = $"{entry.UtcTime.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{level}] {entry.Message}";
        return entry.Exception is null || entry.Message == entry.Exception.Message ? text : $"{text}: {entry.Exception.Message}";
    }
}
