using System.Reflection;
using Jitter2.Collision;

namespace Brimlo.Engine;

/// <summary>The room of the broad phase's pair set.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Slots a world's broad-phase pair set starts with. The physics library keeps the pairs of overlapping boxes in
    /// an open hash set of at least 16,384 slots and walks every slot in each step's collision pass, while a race
    /// holds a few hundred pairs at most (687 in the busiest of the 30 levels, at a crash): that walk alone took a
    /// tenth of a race frame. The set still grows by itself (to the library's own size, 128 KB, in the middle of
    /// the race) when more than half of this room fills, as it did in four levels with room for 1,024.
    /// </summary>
    internal const int PairRoom = 2048;

    private static readonly FieldInfo? pairSet = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>
    /// Gives a broad phase's pair set another number of slots, keeping its pairs. The library keeps the set and its
    /// resize to itself, so they are found by name; without them the set keeps the library's room.
    /// </summary>
    private static readonly Action<DynamicTree, int>? ResizePairs = FindPairResize();

    /// <summary>Whether a new world's pair set starts at <see cref="PairRoom"/> (see <see cref="ResizePairs"/>).</summary>
    internal static bool PairRoomSet => ResizePairs is not null;

    /// <summary>Slots of this world's pair set, or -1 when it cannot be read.</summary>
    internal int PairSlots => pairSet?.GetValue(Jitter.DynamicTree) is { } set && set.GetType().GetField("Slots")?.GetValue(set) is Array slots ? slots.Length : -1;

    private static Action<DynamicTree, int>? FindPairResize()
    {
        var resize = pairSet?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
        if (pairSet is null || resize is null) return null;
        return (tree, size) => resize.Invoke(pairSet.GetValue(tree), [size]);
    }

    /// <summary>Starts the pair set of a new world at <see cref="PairRoom"/> slots.</summary>
    private void FitPairSet() => ResizePairs?.Invoke(Jitter.DynamicTree, PairRoom);
}
