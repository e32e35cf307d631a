using Brimlo.Engine;
using Brimlo.Game.Items;

namespace Brimlo.Game.Screens;

/// <summary>The preview rider of the costume screen: dressed in the costume under view.</summary>
public sealed class CostumePreviewController : Component
{
    public Costume? costume;
    public int currentIndex;

    public void SetCostume(int index)
    {
        currentIndex = index;
        if (costume is not null && CostumeDataSet.instance is { } set && index >= 0 && index < set.Length)
            costume.SetCostume(index, Costume.PartType.All);
    }
}
