/*
 * Gives a test clean message state: the constructor resets the KelmorMessages statics, listens to
 * the log and catches opened addresses, and Dispose undoes this. That state is process-wide, so
 * the collection turns parallel running off.
 */
using Brimlo.Engine.Platform;
using Brimlo.Services.Messages;

namespace Brimlo.Services.Tests.Messages;

[CollectionDefinition(MessageHub.Collection, DisableParallelization = true)]
public sealed class MessageHubCollection;

/// <summary>A clean message hub for one test, its warnings captured and addresses opened into a list.</summary>
public sealed class MessageHub : IDisposable, ILogSink
{
    public const string Collection = "Message hub";

    public List<string> Warnings { get; } = [];
    public List<Uri> Opened { get; } = [];

    public MessageHub()
    {
        KelmorMessages.ResetForTests();
        Log.AddSink(this);
        AppInfo.UrlOpener = uri => { Opened.Add(uri); return true; };
    }

    public void Write(in LogEntry entry)
    {
        // The lock guards the list against warnings written from several threads at once.
        if (entry.Level == LogLevel.Warning) lock (Warnings) Warnings.Add(entry.Message);
    }

    public void Dispose()
    {
        AppInfo.UrlOpener = null;
        Log.RemoveSink(this);
        KelmorMessages.ResetForTests();
    }
}
