namespace Brimlo.UI.Testing;

/// <summary>A screen test's step failed: the message names the step and what was expected, and lists the steps run.</summary>
public sealed class ScreenTestFailure(string message) : Exception(message);
