using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Util;

namespace Brimlo.UI.Layout;

/// <summary>The children a layout of the kit counts: active direct children without a layout element that ignores layout.</summary>
internal static class LayoutChildren
{
    public static int Count(Transform parent)
    {
        int n = 0;
        foreach (var c in parent.GetChildren(includeInactive: false))
            if (Takes(c)) n++;
        return n;
    }

    public static void Collect(Transform parent, List<Transform> into)
    {
        into.Clear();
        foreach (var c in parent.GetChildren(includeInactive: false))
            if (Takes(c)) into.Add(c);
    }

    private static bool Takes(Transform c) => c.SceneObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true };
}
