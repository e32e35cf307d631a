namespace Brimlo.Services.Tests.Support;

/// <summary>A test with a fresh <see cref="AdScope"/>.</summary>
public abstract class AdTest : IDisposable
{
    protected readonly AdScope ads = new();

    public virtual void Dispose() => ads.Dispose();
}
