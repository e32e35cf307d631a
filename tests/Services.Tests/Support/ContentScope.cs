using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Tests.Support;

namespace Brimlo.Services.Tests.Support;

/// <summary>
/// A test's own packaged content (under the resource root, as the game packages it) and data folder, a
/// scripted clock and captured log lines; everything put back on dispose.
/// </summary>
public sealed class ContentScope : IDisposable, ILogSink
{
    private readonly ScratchFolder scratch = new();
    private readonly string previousRoot = Resources.Root;

    public DateTime Now { get; set; } = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    public List<string> Errors { get; } = [];
    public List<string> Warnings { get; } = [];
    public string DataFolder => scratch["data"];
    public string ContentFolder => scratch["content"];

    public ContentScope()
    {
        Directory.CreateDirectory(ContentFolder);
        Directory.CreateDirectory(DataFolder);
        Resources.Root = ContentFolder;
        DataFolders.Override(DataFolder);
        Clock.SetSource(() => Now);
        Log.AddSink(this);
    }

    /// <summary>Writes a packaged file below the game's resource root ("Packs/a.json").</summary>
    public void Package(string path, string text)
    {
        var full = Path.Combine(ContentFolder, Global.ResourceRoot ?? "", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error) lock (Errors) Errors.Add(entry.Message);
        else if (entry.Level == LogLevel.Warning) lock (Warnings) Warnings.Add(entry.Message);
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        Clock.SetSource(null);
        DataFolders.Override(null);
        Resources.Root = previousRoot;
        scratch.Dispose();
    }
}
