using Brimlo.Engine;

namespace Brimlo.UI.Layout;

/// <summary>Marks one rectangle below a <see cref="DeviceMargin"/> to be kept clear of the unsafe edges too.</summary>
public sealed class DeviceMarginElement : Component
{
    public DeviceMargin.Listener listener = new();

    public void Init() => listener.rect = Transform as RectTransform;
}
