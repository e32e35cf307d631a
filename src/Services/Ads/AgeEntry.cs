using Brimlo.Engine;
using Brimlo.Engine.Platform;

namespace Brimlo.Services.Ads;

/// <summary>
/// The age gate: asks a new player for their age once, before ads start, and keeps the answer in the player
/// preferences. Ad mediation reads it at start-up: an age from 1 to 15 switches every ad off for the launch.
/// </summary>
public sealed partial class AgeEntry : Component
{
    public const string KEY = "player-age-for-ads";

    /// <summary>The gate of the loaded boot scene.</summary>
    public static AgeEntry? instance;

    /// <summary>Raised with the age when one is stored.</summary>
    public static event Action<int>? onRefresh;

    /// <summary>The stored age, 0 when none; subscribes <paramref name="listener"/> to <see cref="onRefresh"/> when given.</summary>
    public static int GetPlayerAge(Action<int>? listener)
    {
        if (listener is not null) onRefresh += listener;
        return Prefs.GetInt(KEY, 0);
    }

    private static void StoreAge(int age)
    {
        Prefs.SetInt(KEY, age);
        onRefresh?.Invoke(age);
    }

    internal static void ResetForTests()
    {
        instance = null;
        onRefresh = null;
    }
}
