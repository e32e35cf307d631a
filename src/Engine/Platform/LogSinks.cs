using System.Diagnostics;
using System.Globalization;

namespace Brimlo.Engine.Platform;

/// <summary>Receives log entries; sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Writes each entry as one line to standard error (exceptions with their stack).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();

    public void Write(in LogEntry entry)
    {
        var line = Log.Format(entry);
        lock (gate)
        {
            Console.Error.WriteLine(line);
            if (entry.Exception is { } e) Console.Error.WriteLine(e.ToString());
        }
    }
}
