using Brimlo.Engine.Content;

namespace Brimlo.Engine.Tests.Content;

public sealed class ResourcePathTests
{
    [Theory]
    [InlineData("Sections/Straight", true)]
    [InlineData("en", true)]
    [InlineData("a/b/c.d/e", true)]
    [InlineData("...", true)]
    [InlineData("", false)]
    [InlineData("/Sections", false)]
    [InlineData("Sections/", false)]
    [InlineData("Sections//Straight", false)]
    [InlineData("./Sections", false)]
    [InlineData("Sections/..", false)]
    [InlineData("Sections/../Secret", false)]
    [InlineData("C:/Sections", false)]
    [InlineData("Sections\\Straight", false)]
    [InlineData("Sec\ntions", false)]
    public void A_path_is_valid_when_every_segment_is_a_plain_name(string path, bool valid)
    {
        Assert.Equal(valid, ResourcePath.IsValid(path));
        Assert.Equal(valid || path.Length == 0, ResourcePath.IsValidFolder(path));
    }

    [Fact]
    public void Checking_a_path_allocates_nothing()
    {
        ResourcePath.IsValid("Rules/Level_30");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ResourcePath.IsValid("Rules/Level_30");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
