namespace Brimlo.Engine.Rendering;

/// <summary>
/// The registered renderers in no particular order (sorting happens per camera). Each renderer keeps its place, so
/// adding and removing cost the same however many there are; the places are held in a struct array, so moving the
/// last renderer into a freed place is a plain write (a level's reset removes thousands in one go).
/// </summary>
internal sealed class RenderableSet
{
    private struct Slot { public Renderable Item; }

    private Slot[] slots = new Slot[1024];

    public int Count { get; private set; }

    public Renderable this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return slots[index].Item;
        }
    }

    public bool Contains(Renderable r) => (uint)r.RegistryIndex < (uint)Count && ReferenceEquals(slots[r.RegistryIndex].Item, r);

    public void Add(Renderable r)
    {
        if (Contains(r)) return;
        if (Count == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        r.RegistryIndex = Count;
        slots[Count++].Item = r;
    }

    public void Remove(Renderable r)
    {
        if (!Contains(r)) { r.RegistryIndex = -1; return; }
        int i = r.RegistryIndex, last = --Count;
        if (i != last)
        {
            var moved = slots[last].Item;
            slots[i].Item = moved;
            moved.RegistryIndex = i;
        }
        slots[last].Item = null!;
        r.RegistryIndex = -1;
    }
}
