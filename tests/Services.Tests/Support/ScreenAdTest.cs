using Brimlo.UI.Testing;

namespace Brimlo.Services.Tests.Support;

/// <summary>A headless screen test with the ad layer's scope inside it.</summary>
public abstract class ScreenAdTest : IDisposable
{
    protected readonly ScreenScript screen = new();
    protected readonly AdScope ads;

    protected ScreenAdTest() => ads = new AdScope(screen);

    public void Dispose()
    {
        ads.Dispose();
        screen.Dispose();
    }
}
