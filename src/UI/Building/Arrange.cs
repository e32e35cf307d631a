namespace Brimlo.UI.Building;

/// <summary>How a panel places its children: where they say (<see cref="None"/>), one under another, or side by side.</summary>
public enum Arrange { None, Column, Row }
