using Brimlo.Game.Items.Models;

namespace Brimlo.Game.Items;

/// <summary>Makes the item templates the catalogues name: the boards' and the costumes' models.</summary>
public static class ItemContent
{
    private static bool registered;

    /// <summary>Registers the templates once per process (safe to call again).</summary>
    public static void Register()
    {
        if (registered) return;
        registered = true;
        BoardModels.Register();
        CostumeModels.Register();
    }
}
