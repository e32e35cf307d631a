using Brimlo.Engine.Content;

namespace Brimlo.Game.Items;

/// <summary>One board of the catalogue.</summary>
public sealed class BoardData
{
    /// <summary>Display name.</summary>
    public string name = "";
    /// <summary>The board's model template under "Boards/".</summary>
    public string prefabName = "";
    /// <summary>Total stars the player needs before the results screen awards this board.</summary>
    public int starRequirement;
    /// <summary>The board's index: its position in the catalogue.</summary>
    public int boardIndex;
    /// <summary>The board's speed rank.</summary>
    public float speedBonus;

    /// <summary>The resource path of the board's model template.</summary>
    public string ModelPath => BoardDatabase.ModelFolder + prefabName;
}

/// <summary>The board catalogue ("Data/BoardDatabase"), kept in ascending order of star requirement.</summary>
public sealed class BoardDatabase : DataAsset
{
    public const string ResourcePath = "Data/BoardDatabase";
    /// <summary>Folder of the boards' model templates.</summary>
    public const string ModelFolder = "Boards/";

    public BoardData[] data = [];

    private static BoardDatabase? loaded;

    /// <summary>The catalogue, loaded on first use and again once it was unloaded; asked again while it is missing.</summary>
    /// <exception cref="ContentException">The catalogue is missing or unreadable.</exception>
    public static BoardDatabase instance =>
        Resources.LoadAgainIfGone(ref loaded, ResourcePath) ?? throw new ContentException(ResourcePath, "the board catalogue is missing");

    /// <summary>Forgets the loaded catalogue (tests).</summary>
    internal static void Unload() => loaded = null;

    /// <summary>The board at an index.</summary>
    public BoardData GetData(int index) => data[index];

    /// <summary>Authoring: empties the catalogue.</summary>
    public void ClearDatabase() => data = [];

    /// <summary>Authoring: each board's index and speed bonus become its rank by star requirement (stable order);
    /// the array itself keeps its order.</summary>
    public void SetBoardIndex()
    {
        var ranked = data.Select((b, i) => (b, i)).OrderBy(static p => p.b.starRequirement).ThenBy(static p => p.i).ToArray();
        for (var rank = 0; rank < ranked.Length; rank++)
        {
            ranked[rank].b.boardIndex = rank;
            ranked[rank].b.speedBonus = rank;
        }
    }
}
