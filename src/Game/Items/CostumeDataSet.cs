using Brimlo.Foundation.Data;

namespace Brimlo.Game.Items;

/// <summary>
/// The costume table (resource root + "/Datasets/Costumes"). A costume's index is its position; the first
/// character's costumes come first, and a new save game wears index 25.
/// </summary>
public sealed class CostumeDataSet : InstancedDataSet<Costume.Data>
{
    public const string SET_NAME = "Costumes";
    /// <summary>Folder whose templates <see cref="PopulateDatasetFromResources"/> turns into costumes.</summary>
    public const string AuthoringFolder = "Base/Costumes/Drobb";

    private static CostumeDataSet? loaded;

    /// <summary>The costume table, loaded on first use and kept; none while it is missing.</summary>
    public static CostumeDataSet? instance => LoadInstance(ref loaded, SET_NAME);

    internal static void Unload() => loaded = null;

    /// <summary>The indices of the character's costumes, in look-up order (only active ones when asked).</summary>
    public List<int> GetCostumeIndices(CharacterDataSet.Character character, bool activeOnly)
        => GetIndices(activeOnly).Where(i => GetData(i).character == character).ToList();

    /// <summary>Authoring: one active costume per template name, in the given order: ID with "_" as ".", label without "_M".</summary>
    public void PopulateDatasetFromResources(IEnumerable<string> resourceNames)
    {
        data = resourceNames.Select((name, i) => new Costume.Data
        {
            active = true,
            fileName = name,
            ID = name.Replace('_', '.'),
            label = name.Replace("_M", "", StringComparison.Ordinal),
            index = i,
        }).ToList();
    }

    /// <summary>Authoring: every costume is offered.</summary>
    public void SetAllAsActive()
    {
        foreach (var c in data ?? []) c.active = true;
    }
}
