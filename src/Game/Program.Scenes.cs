using Brimlo.Game.Run.Startup;

namespace Brimlo.Game;

public static partial class Program
{
    static partial void RegisterScenes(ref bool registered)
    {
        GameScenes.Register();
        registered = true;
    }
}
