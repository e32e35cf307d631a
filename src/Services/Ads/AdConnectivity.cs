using Brimlo.Foundation.Net;

namespace Brimlo.Services.Ads;

/// <summary>How the ad layer asks about the network before it retries a load: the engine's reachability and the
/// connectivity test by default; tests replace them.</summary>
public static class AdConnectivity
{
    public static Func<bool> Reachable = static () => KelmorConnectivity.Reachable;

    public static Action<Action<bool>> PingTest = static callback => KelmorConnectivity.PingTest(callback);

    internal static void ResetForTests()
    {
        Reachable = static () => KelmorConnectivity.Reachable;
        PingTest = static callback => KelmorConnectivity.PingTest(callback);
    }
}

/// <summary>The growing delay between failed ad loads: 3, 6, 12, 24, 30, 30 ... seconds; a success starts it again.</summary>
internal static class RetryDelay
{
    public const int First = 3, Longest = 30;

    /// <summary>The delay after <paramref name="current"/>: twice it while that stays below the longest, else the longest.</summary>
    public static int Next(int current) => current * 2 < Longest ? current * 2 : Longest;
}
