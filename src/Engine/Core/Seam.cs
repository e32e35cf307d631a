using System.Diagnostics;

namespace Brimlo.Engine;

/// <summary>
/// A call from a lower layer into a higher one. The lower layer declares the seam (a delegate type and, where
/// a release build may carry on without it, a fallback); the game's composition root installs the
/// implementation once at start-up. Calling a seam nobody installed throws in debug builds, so a missing
/// installation shows up at once instead of quietly answering a default; a release build answers the fallback
/// (or throws when there is none).
/// </summary>
public sealed class Seam<T> where T : Delegate
{
    private readonly T? fallback;
    private T? installed;

    /// <param name="name">How errors name the seam, for example "Translation.load".</param>
    /// <param name="fallback">What a release build answers while nothing is installed.</param>
    public Seam(string name, T? fallback = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        this.fallback = fallback;
    }

    public string Name { get; }

    /// <summary>True once an implementation is installed.</summary>
    public bool IsInstalled => installed is not null;

    /// <summary>The implementation to call: the installed one, else (release builds only) the fallback.</summary>
    public T Call => installed ?? Unfilled();

    /// <summary>Installs the implementation; installing again replaces it (tests put in their own).</summary>
    public void Install(T implementation)
    {
        ArgumentNullException.ThrowIfNull(implementation);
        installed = implementation;
    }

    /// <summary>Takes the implementation out again (a test that installed its own puts the seam back).</summary>
    public void Uninstall() => installed = null;

    private T Unfilled()
    {
        if (IsDebugBuild || fallback is null)
            throw new InvalidOperationException($"The seam {Name} was called before the composition root installed it.");
        return fallback;
    }

    [Conditional("DEBUG")]
    private static void MarkDebug(ref bool debug) => debug = true;

    private static readonly bool IsDebugBuild = DebugBuild();

    private static bool DebugBuild()
    {
        var debug = false;
        MarkDebug(ref debug);
        return debug;
    }
}
