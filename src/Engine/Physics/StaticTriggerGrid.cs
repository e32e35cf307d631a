using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Brimlo.Engine;

/// <summary>
/// Static trigger colliders (coins, rings, finish lines, hazard zones) kept apart from the physics library's
/// broad phase: they push nothing, so only bodies' trigger searches and queries ever look for them. Each is
/// entered in the cells of a hashed grid over x and z that its box covers; adding, removing and moving one costs a
/// few array writes, and nothing is allocated once the arrays have grown to the scene's count.
/// </summary>
internal sealed class StaticTriggerGrid
{
    private const float CellSize = 16f;
    private const int BucketMask = (1 << 12) - 1;
    /// <summary>An entry covering more cells than this is kept in a short list that every search reads.</summary>
    private const int MaxCells = 64;

    private readonly int[] heads = new int[BucketMask + 1];

    // Links: one per (entry, cell), chained per bucket (both ways) and per entry.
    private int[] linkEntry = new int[256];
    private int[] linkNext = new int[256];
    private int[] linkPrev = new int[256];
    private int[] linkBucket = new int[256];
    private int[] linkSibling = new int[256];
    private int linkCount;
    private int freeLink = -1;

    // Entries.
    private ColliderState?[] entries = new ColliderState?[256];
    private JBoundingBox[] boxes = new JBoundingBox[256];
    private int[] firstLink = new int[256];
    private int[] stamps = new int[256];
    private int entryCount;
    private int freeEntry = -1;
    private int stamp;

    private readonly List<int> oversize = new();

    public StaticTriggerGrid() => Array.Fill(heads, -1);

    /// <summary>Number of slots in use or free; <see cref="At"/> is null for a free one.</summary>
    public int SlotCount => entryCount;

    public ColliderState? At(int slot) => entries[slot];

    public ref readonly JBoundingBox BoxAt(int slot) => ref boxes[slot];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Add(ColliderState state, in JBoundingBox box)
    {
        int slot;
        if (freeEntry >= 0)
        {
            slot = freeEntry;
            freeEntry = firstLink[slot];
        }
        else
        {
            if (entryCount == entries.Length) GrowEntries();
            slot = entryCount++;
        }
        entries[slot] = state;
        boxes[slot] = box;
        firstLink[slot] = -1;
        stamps[slot] = 0;
        Cells(box, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells)
        {
            oversize.Add(slot);
            firstLink[slot] = -2;
            return slot;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                Link(slot, Bucket(x, z));
        return slot;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Remove(int slot)
    {
        if (firstLink[slot] == -2) oversize.Remove(slot);
        else
        {
            for (int l = firstLink[slot]; l >= 0;)
            {
                int next = linkSibling[l];
                Unlink(l);
                l = next;
            }
        }
        entries[slot] = null;
        firstLink[slot] = freeEntry;
        freeEntry = slot;
    }

    /// <summary>Appends every entry whose box overlaps <paramref name="box"/>, each once.</summary>
    public void Query(in JBoundingBox box, List<ColliderState> output)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
        foreach (int slot in oversize)
            if (Overlap(boxes[slot], box)) output.Add(entries[slot]!);
        if (entryCount == 0) return;
        Cells(box, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > BucketMask)
        {
            for (int slot = 0; slot < entryCount; slot++)
                if (entries[slot] is { } e && firstLink[slot] != -2 && Overlap(boxes[slot], box)) output.Add(e);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                for (int l = heads[Bucket(x, z)]; l >= 0; l = linkNext[l])
                {
                    int slot = linkEntry[l];
                    if (stamps[slot] == stamp) continue;
                    stamps[slot] = stamp;
                    if (Overlap(boxes[slot], box)) output.Add(entries[slot]!);
                }
    }

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static void Cells(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(box.Min.X);
        z0 = Cell(box.Min.Z);
        x1 = Math.Max(x0, Cell(box.Max.X));
        z1 = Math.Max(z0, Cell(box.Max.Z));
    }

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e8f, 1e8f);

    private static int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & BucketMask;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Link(int slot, int bucket)
    {
        int l;
        if (freeLink >= 0)
        {
            l = freeLink;
            freeLink = linkNext[l];
        }
        else
        {
            if (linkCount == linkEntry.Length) GrowLinks();
            l = linkCount++;
        }
        linkEntry[l] = slot;
        linkBucket[l] = bucket;
        linkPrev[l] = -1;
        linkNext[l] = heads[bucket];
        if (heads[bucket] >= 0) linkPrev[heads[bucket]] = l;
        heads[bucket] = l;
        linkSibling[l] = firstLink[slot];
        firstLink[slot] = l;
    }

    private void Unlink(int l)
    {
        int prev = linkPrev[l], next = linkNext[l];
        if (prev >= 0) linkNext[prev] = next;
        else heads[linkBucket[l]] = next;
        if (next >= 0) linkPrev[next] = prev;
        linkNext[l] = freeLink;
        freeLink = l;
    }

    private void GrowEntries()
    {
        int n = entries.Length * 2;
        Array.Resize(ref entries, n);
        Array.Resize(ref boxes, n);
        Array.Resize(ref firstLink, n);
        Array.Resize(ref stamps, n);
    }

    private void GrowLinks()
    {
        int n = linkEntry.Length * 2;
        Array.Resize(ref linkEntry, n);
        Array.Resize(ref linkNext, n);
        Array.Resize(ref linkPrev, n);
        Array.Resize(ref linkBucket, n);
        Array.Resize(ref linkSibling, n);
    }
}
