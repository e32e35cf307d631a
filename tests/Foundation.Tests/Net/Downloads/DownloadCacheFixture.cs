using System.Text;
using Brimlo.Engine;
using Brimlo.Foundation.Net;
using Brimlo.Foundation.Tests.Support;

namespace Brimlo.Foundation.Tests.Net.Downloads;

/// <summary>One answer of the scripted server: status, content type, body and extra header lines.</summary>
public sealed record Answer(int Status, string? Type, byte[] Body, string Headers = "", bool StatedLength = true)
{
    public static Answer Bytes(string body, string headers) => new(200, "application/octet-stream", Encoding.UTF8.GetBytes(body), headers);
}

/// <summary>
/// A world with an app host, scratch app folders, a clock the test sets, and a server on 127.0.0.1 whose next
/// answers the test scripts. Fetches run frames until their callback has run.
/// </summary>
public abstract class DownloadCacheFixture : IDisposable
{
    protected static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    protected readonly HostWorld world = new();
    protected readonly AppFolders folders = new();
    protected readonly TestHttpServer server;
    protected DateTime clock = Now;
    private readonly object gate = new();
    private Func<ReceivedRequest, Answer> answer = _ => new Answer(404, "text/plain", []);

    protected DownloadCacheFixture()
    {
        Clock.SetSource(() => clock);
        server = new TestHttpServer((request, stream, token) =>
        {
            Answer a;
            lock (gate) a = answer(request);
            return TestHttpServer.Respond(stream, a.Status, a.Type, a.Body, a.StatedLength, a.Headers, token);
        });
    }

    public virtual void Dispose()
    {
        server.Dispose();
        Clock.SetSource(null);
        world.Dispose();
        folders.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void Serve(Func<ReceivedRequest, Answer> next)
    {
        lock (gate) answer = next;
    }

    protected void Serve(Answer next) => Serve(_ => next);

    protected string Url(string path) => server.Url + path;

    protected static string Date(DateTime d) => KelmorHttp.DateString(d);

    protected static string Headers(params string[] lines) => string.Concat(lines.Select(l => l + "\r\n"));

    /// <summary>Runs <paramref name="start"/> with a callback and frames until it has run; answers what it received.</summary>
    protected T? Await<T>(Action<Action<T?>> start) where T : class
    {
        bool done = false;
        T? result = null;
        start(r => { result = r; done = true; });
        world.FramesUntil(() => done);
        Assert.Empty(world.Errors);
        return result;
    }

    protected byte[]? FetchBytes(DownloadCache cache, string url) => Await<byte[]>(cb => cache.FetchBytes(url, cb));

    protected static DownloadCache Cache(int capacity = -1, string name = "files") => new(name, false, capacity, false);
}
