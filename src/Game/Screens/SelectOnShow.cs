using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.L10n;

namespace Brimlo.Game.Screens;

/// <summary>Gives its control the keyboard and gamepad focus each time it is shown, so Enter presses it.</summary>
public sealed class SelectOnShow : Component
{
    protected override void OnEnable()
    {
        if (EventSystem.Current is { } events) events.SetSelected(SceneObject);
    }
}

internal static class ScreenText
{
    /// <summary>The translation of a key in the player's language (the key itself when missing).</summary>
    public static string T(this string key) => Translation.Get(key) ?? key;
}
