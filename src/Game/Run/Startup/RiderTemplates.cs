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
    /// <summary>Loads the templates one at a time: each step loads the next (at once when it is already made).</summary>
    public static IEnumerable<string> LoadOneByOne()
    {
        if (CostumeDataSet.instance?.data is { } costumes)
            foreach (var costume in costumes)
            {
                var path = costume.TemplatePath(costume.SkinFolder);
                Resources.Load<SceneObject>(path);
                yield return path;
            }
        foreach (var board in Boards())
        {
            Resources.Load<SceneObject>(board.ModelPath);
            yield return board.ModelPath;
        }
    }

    /// <summary>The board catalogue's rows; none without a catalogue (the riders then report it when they dress).</summary>
    private static BoardData[] Boards()
    {
        try { return BoardDatabase.instance.data; }
        catch (ContentException) { return []; }
    }
}
