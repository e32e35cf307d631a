using Brimlo.Engine;

namespace Brimlo.UI.Layout;

/// <summary>An empty marker.</summary>
public sealed class DeviceMarginSimulator : Component { }
