using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Layout;

/// <summary>Takes its object out of automatic layout (its layout element ignores layout) and removes itself.</summary>
public sealed class IgnoreLayout : Component
{
    protected override void OnCreate()
    {
        var le = GetComponent<LayoutElement>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no layout element to take out of the layout.");
        le.IgnoreLayout = true;
        Destroy(this);
    }
}
