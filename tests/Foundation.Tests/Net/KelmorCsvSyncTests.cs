using System.Text;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Tests.Support;
using Brimlo.Foundation.Util;

namespace Brimlo.Foundation.Tests.Net;

[Collection(HostWorldCollection.Name)]
public sealed class KelmorCsvSyncTests : IDisposable
{
    private readonly HostWorld world = new();

    public void Dispose()
    {
        Settings.Set(KelmorCSV.BaseUrlSetting, null);
        world.Dispose();
    }

    [Fact]
    public void SyncDownloadsTheSheetAndHandsOnEveryRowAfterTheHeader()
    {
        const string sheet = "name,coins\r\n\"Drobb, the first\",12\r\nYaska,\"3\"\r\n";
        using var server = TestHttpServer.Answering(200, "text/csv", Encoding.UTF8.GetBytes(sheet));
        Settings.Set(KelmorCSV.BaseUrlSetting, server.Url.TrimEnd('/'));
        var rows = new List<string>();
        KelmorCSV.Sync("DOC", "7", r => rows.Add(string.Join('|', r)));
        Assert.Equal(["Drobb, the first|12", "Yaska|3", ""], rows);
        Assert.Equal("/spreadsheets/d/DOC/export?format=csv&id=DOC&gid=7", server.Received.Single().Path);
    }

    [Fact]
    public void ANetworkErrorHandsOnNothingAndTheBlockingFetchRaisesIt()
    {
        using var server = TestHttpServer.Answering(500, "text/plain", Encoding.UTF8.GetBytes("a,b\n1,2"));
        Settings.Set(KelmorCSV.BaseUrlSetting, server.Url);
        var rows = new List<string[]>();
        KelmorCSV.Sync("DOC", "0", rows.Add);
        Assert.Empty(rows);
        Assert.Throws<InvalidOperationException>(() => KelmorCSV.WWWRequest(server.Url + "x"));
    }
}
