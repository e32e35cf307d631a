namespace Brimlo.Engine.Tests.Core;

public sealed class SeamTests
{
    [Fact]
    public void An_unfilled_seam_fails_loudly_in_debug_builds_and_answers_its_fallback_only_in_release()
    {
        var seam = new Seam<Func<int>>("Test.answer", static () => 7);
        Assert.False(seam.IsInstalled);
#if DEBUG
        var e = Assert.Throws<InvalidOperationException>(() => seam.Call());
        Assert.Contains("Test.answer", e.Message);
#else
        Assert.Equal(7, seam.Call());
#endif
        Assert.Throws<InvalidOperationException>(() => new Seam<Func<int>>("Test.none").Call());
    }

    [Fact]
    public void The_installed_implementation_answers_until_it_is_replaced_or_taken_out()
    {
        var seam = new Seam<Func<int, int>>("Test.double");
        seam.Install(static x => x * 2);
        Assert.Equal(6, seam.Call(3));
        seam.Install(static x => x * 3);
        Assert.Equal(9, seam.Call(3));
        seam.Uninstall();
        Assert.Throws<InvalidOperationException>(() => seam.Call(3));
    }
}
