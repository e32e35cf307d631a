namespace Brimlo.Services.Promo;

public sealed partial class BannerSystem
{
    /// <summary>The rotation through the banners of one kind; it lives for the process, so each fill goes on where the last stopped.</summary>
    public sealed class BannerGroup
    {
        public Banner[] banners = [];
        public int[] indices = [];
        public int lastBannerIndex;

        /// <summary>Takes the kind's banners; the visiting order is kept while their number stays the same.</summary>
        public void Setup(Banner[] groupBanners)
        {
            banners = groupBanners;
            if (indices.Length == banners.Length) return;
            indices = Enumerable.Range(0, banners.Length).ToArray();
            lastBannerIndex = 0;
            Shuffle();
        }

        /// <summary>A new visiting order, for three banners or more (fewer keep theirs).</summary>
        public void Shuffle()
        {
            int n = indices.Length;
            if (n < 3) return;
            var random = new Random();
            for (int i = 0; i < n; i++)
            {
                int j = random.Next(n);
                (indices[i], indices[j]) = (indices[j], indices[i]);
            }
        }

        /// <summary>
        /// Visits the banners from where the last visit stopped, placing each eligible one, until
        /// <paramref name="request"/> banners are placed (never for a negative request), the panel holds three,
        /// or every banner was visited once.
        /// </summary>
        public void Evaluate(ref int placed, Action<Banner> place, int request)
        {
            if (banners.Length == 0) return;
            int start = lastBannerIndex;
            while (placed < NUM_BANNER_SLOTS)
            {
                var banner = banners[indices[lastBannerIndex]];
                if (banner.eligible)
                {
                    place(banner);
                    placed++;
                    request--;
                }
                lastBannerIndex = (lastBannerIndex + 1) % banners.Length;
                if (lastBannerIndex == 0) Shuffle();
                if (request == 0 || lastBannerIndex == start) return;
            }
        }
    }
}
