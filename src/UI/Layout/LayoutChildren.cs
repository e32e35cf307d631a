using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Layout;

/// <summary>
/// The children a layout of the kit counts: active direct children without a layout element that ignores layout.
/// Walks the child list in place, so layouts that fit every frame allocate nothing.
/// </summary>
internal static class LayoutChildren
{
    public static int Count(Transform parent)
    {
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++)
            if (Takes(parent.GetChild(i))) n++;
        return n;
    }

    public static void Collect(Transform parent, List<Transform> into)
    {
        into.Clear();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (Takes(c)) into.Add(c);
        }
    }

    private static bool Takes(Transform c) => c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true };
}
