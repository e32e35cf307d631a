using Brimlo.Services.Ads.Sdk;

namespace Brimlo.Services.Tests.Support;

/// <summary>Steps frames and notes the clock at every new load request of one ad format.</summary>
public static class LoadTimes
{
    /// <summary>The gaps in seconds between the first <paramref name="requests"/> load requests (rounded to 0.1 s),
    /// stepping at most <paramref name="seconds"/>.</summary>
    public static List<double> Gaps(AdScope ads, AdFormat format, int requests, float seconds = 200, float dt = 0.05f)
    {
        var times = new List<DateTime>();
        int seen = ads.Sdk.LoadRequests(format);
        if (seen > 0) times.Add(ads.Now);
        for (float t = 0; t < seconds && times.Count < requests; t += dt)
        {
            ads.Frame(dt);
            if (ads.Sdk.LoadRequests(format) == seen) continue;
            seen = ads.Sdk.LoadRequests(format);
            times.Add(ads.Now);
        }
        return times.Zip(times.Skip(1), (a, b) => Math.Round((b - a).TotalSeconds, 1)).ToList();
    }
}
