using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brimlo.Engine;

/// <summary>
/// Copies of small lists taken while they are walked, kept one after another in a single growing array: a walk
/// pushes its copy, nested walks push theirs above it, and each pops back to where it began. Saves renting and
/// filling a list per object on the hot activation paths.
/// </summary>
internal sealed class SnapshotStack
{
    // Held in a struct so storing an item is a plain write, without the type check an array of a class type makes.
    private struct Slot { public EngineObject? Item; }

    private Slot[] items = new Slot[256];

    /// <summary>One past the last copied item.</summary>
    public int Top { get; private set; }

    /// <summary>An item copied from a list of components (no type check: the push fixed the type).</summary>
    public Component ComponentAt(int index)
    {
        Debug.Assert(items[index].Item is Component);
        return Unsafe.As<Component>(items[index].Item!);
    }

    /// <summary>An item copied from a list of transforms.</summary>
    public Transform TransformAt(int index)
    {
        Debug.Assert(items[index].Item is Transform);
        return Unsafe.As<Transform>(items[index].Item!);
    }

    /// <summary>Copies <paramref name="source"/> onto the stack and answers where the copy starts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Push<T>(List<T> source) where T : EngineObject
    {
        int start = Top, n = source.Count;
        if (start + n > items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, start + n));
        var from = CollectionsMarshal.AsSpan(source);
        var to = items.AsSpan(start, n);
        for (int i = 0; i < n; i++) to[i].Item = from[i];
        Top = start + n;
        return start;
    }

    /// <summary>Drops every copy from <paramref name="start"/> up (clearing them, so nothing is kept alive).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PopTo(int start)
    {
        if (start >= Top) return;
        Array.Clear(items, start, Top - start);
        Top = start;
    }
}
