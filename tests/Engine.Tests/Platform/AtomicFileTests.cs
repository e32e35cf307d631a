using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Tests.Platform;

public class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("brimlo-atomic-").FullName;

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void ReplacesTheFileAndOverwritesALeftoverFromAnEarlierCrash()
    {
        var path = Path.Combine(folder, "a.bin");
        File.WriteAllBytes(path, [1, 2, 3, 4, 5]);
        File.WriteAllBytes(path + ".tmp", [9, 9, 9, 9, 9, 9, 9]);
        AtomicFile.WriteAllBytes(path, [7]);
        Assert.Equal([7], File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void AFailedWriteKeepsWhatStoodThereAndLeavesNothingBesideIt()
    {
        // A folder in the file's place: the bytes are written beside it, but the move fails.
        var path = Path.Combine(folder, "taken");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inner.txt"), "kept");
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, [1, 2, 3]));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inner.txt")));
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
    }
}
