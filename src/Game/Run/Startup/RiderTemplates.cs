using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Game.Items;

namespace Brimlo.Game.Run.Startup;

/// <summary>
/// The templates the riders are dressed from: every costume and every board, made in code the first time each is
/// loaded. The game scene makes them during its loading frames, so that dressing the riders in the frame that builds
/// the track only copies them.
/// </summary>
public static class RiderTemplates
{
    /// <summary>How many templates come first in <see cref="LoadOneByOne"/>: the player's costume and board.</summary>
    public const int PlayersOwn = 2;

    /// <summary>
    /// Loads the templates one at a time: each step loads the next (at once when it is already made). The player's
    /// costume and board come first, then every costume and every board in catalogue order.
    /// </summary>
    public static IEnumerable<string> LoadOneByOne()
    {
        var costumes = CostumeDataSet.instance?.data;
        var boards = Boards();
        if (costumes is not null && (uint)GameData.GetCharacter() < (uint)costumes.Count)
            yield return Load(CostumePath(costumes[GameData.GetCharacter()]));
        if ((uint)GameData.GetBoardIndex() < (uint)boards.Length)
            yield return Load(boards[GameData.GetBoardIndex()].ModelPath);
        if (costumes is not null)
            foreach (var costume in costumes)
                yield return Load(CostumePath(costume));
        foreach (var board in boards)
            yield return Load(board.ModelPath);
    }

    private static string CostumePath(Costume.Data costume) => costume.TemplatePath(costume.SkinFolder);

    private static string Load(string path)
    {
        Resources.Load<SceneObject>(path);
        return path;
    }

    /// <summary>The board catalogue's rows; none without a catalogue (the riders then report it when they dress).</summary>
    private static BoardData[] Boards()
    {
        try { return BoardDatabase.instance.data; }
        catch (ContentException) { return []; }
    }
}
