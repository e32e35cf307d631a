using System.Collections.Concurrent;
using System.Reflection;

namespace Brimlo.Engine;

/// <summary>Which lifecycle hooks a component type overrides (found once per type by reflection).</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Start = 1 << 0,
    Update = 1 << 1,
    LateUpdate = 1 << 2,
    PhysicsStep = 1 << 3,
    AppPause = 1 << 4,
    AppQuit = 1 << 5,
    LowMemory = 1 << 6,
    ParentChanged = 1 << 7,
    RectSizeChanged = 1 << 8,

    /// <summary>Not a hook: the type is a collider or a rigid body, placed by the physics from its transform (the
    /// transform counts the live ones, see <see cref="Transform"/>).</summary>
    InPhysics = 1 << 9,

    /// <summary>Hooks that make a component wait in the start queue and join the per-frame lists.</summary>
    Frame = Start | Update | LateUpdate | PhysicsStep,
}

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, Hooks> cache = new();

    private static readonly (string Name, Hooks Flag)[] table =
    {
        (nameof(Component.OnStart), Hooks.Start),
        (nameof(Component.OnUpdate), Hooks.Update),
        (nameof(Component.OnLateUpdate), Hooks.LateUpdate),
        (nameof(Component.OnPhysicsStep), Hooks.PhysicsStep),
        (nameof(Component.OnAppPause), Hooks.AppPause),
        (nameof(Component.OnAppQuit), Hooks.AppQuit),
        (nameof(Component.OnLowMemory), Hooks.LowMemory),
        (nameof(Component.OnParentChanged), Hooks.ParentChanged),
        (nameof(Component.OnRectSizeChanged), Hooks.RectSizeChanged),
    };

    public static Hooks Of(Type type) => cache.GetOrAdd(type, static t => Find(t));

    private static Hooks Find(Type type)
    {
        var result = Hooks.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, flag) in table)
        {
            var m = type.GetMethod(name, flags, null, flag == Hooks.AppPause ? [typeof(bool)] : Type.EmptyTypes, null);
            if (m is not null && m.DeclaringType != typeof(Component)) result |= flag;
        }
        if (typeof(Collider).IsAssignableFrom(type) || typeof(Rigidbody).IsAssignableFrom(type)) result |= Hooks.InPhysics;
        return result;
    }
}

/// <summary>
/// An ordered list of components for one per-frame hook. Removal leaves a hole (so it is safe while the list
/// is being walked); holes are squeezed out between frames, keeping registration order.
/// </summary>
internal sealed class HookList
{
    private Component?[] items = new Component?[16];
    private int count, holes;
    private readonly Hooks kind;

    public HookList(Hooks kind) { this.kind = kind; }

    public int Count => count;
    public Component? this[int i] => items[i];

    /// <summary>Set while the list is walked: no squeezing then.</summary>
    public bool Walking;

    public void Add(Component c)
    {
        // Many enable/disable toggles between frames would otherwise grow the list with holes.
        if (!Walking && holes > 32 && holes * 2 > count) Compact();
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        SetSlot(c, count);
        items[count++] = c;
    }

    /// <summary>Makes room for <paramref name="more"/> components beyond those listed now (doubling, as adding does).</summary>
    public void Reserve(int more)
    {
        int need = count + more;
        if (need <= items.Length) return;
        int room = items.Length;
        while (room < need) room *= 2;
        Array.Resize(ref items, room);
    }

    public void Remove(Component c)
    {
        int slot = GetSlot(c);
        if (slot < 0) return;
        items[slot] = null;
        SetSlot(c, -1);
        holes++;
    }

    /// <summary>Squeezes out holes; only call while nothing walks the list.</summary>
    public void Compact()
    {
        if (holes == 0 || Walking) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            if (w != r) { items[w] = c; SetSlot(c, w); }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    private int GetSlot(Component c) => kind switch
    {
        Hooks.Update => c.State.UpdateSlot,
        Hooks.LateUpdate => c.State.LateSlot,
        _ => c.State.PhysicsSlot,
    };

    private void SetSlot(Component c, int slot)
    {
        switch (kind)
        {
            case Hooks.Update: c.State.UpdateSlot = slot; break;
            case Hooks.LateUpdate: c.State.LateSlot = slot; break;
            default: c.State.PhysicsSlot = slot; break;
        }
    }
}
