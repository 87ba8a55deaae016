/*
 * Holds the state that the simulator's static methods read and change: a SimUnit per ad unit id,
 * and a Playing while a full-window ad is up. Moments are real-time seconds; a null LoadDueAt or
 * NextRefreshAt means nothing is scheduled.
 */
using static Platform.MaxSdkBase;

namespace Platform.Ads;

public static partial class AdSimulator
{
    /// <summary>An ad unit: its load under way, the ad that waits or (for a banner) is in the strip, and its counts.</summary>
    internal sealed class SimUnit(string id, AdFormat format)
    {
        public string Id { get; } = id;
        public AdFormat Format { get; set; } = format;
        public double? LoadDueAt { get; set; }
        public AdInfo? Ready { get; set; }
        /// <summary>
        /// Banner only: a failed refresh leaves the old ad here, until a fill replaces it or the
        /// banner is destroyed.
        /// </summary>
        public AdInfo? Current { get; set; }
        public bool BannerCreated { get; set; }
        public bool BannerShown { get; set; }
        public BannerPosition Position { get; set; }
        public double? NextRefreshAt { get; set; }
        public int Loads { get; set; }
        public int Fails { get; set; }
        public int Shows { get; set; }
        public string LastError { get; set; } = "";
        public Dictionary<string, object?> Extras { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Order matters: LastError stays until a load fills, so a failed unit that is loading
        /// again reads "loading".
        /// </summary>
        public string State =>
            Format == AdFormat.Banner
                ? !BannerCreated ? "destroyed" : BannerShown ? "showing" : "hidden"
                : Ready != null ? "ready" : LoadDueAt != null ? "loading" : LastError.Length > 0 ? "failed (" + LastError + ")" : "idle";
    }

    /// <summary>The full-window ad on screen.</summary>
    internal sealed class Playing(SimUnit unit, AdInfo info, double startedAt, double duration)
    {
        public SimUnit Unit { get; } = unit;
        public AdInfo Info { get; } = info;
        public double StartedAt { get; } = startedAt;
        public double Duration { get; } = duration;
        /// <summary>
        /// Set before the reward callback runs, so later ticks don't grant it again.
        /// </summary>
        public bool Rewarded { get; set; }
        /// <summary>When the overlay first drew the ad.</summary>
        public double? OnScreenSince { get; set; }

        /// <summary>
        /// Drawn at 10.0, the ad takes clicks from 10.5; before its first draw the answer is false.
        /// </summary>
        public bool TakesClicks(double now) => OnScreenSince is { } since && now - since >= ClickGuardSeconds;
    }
}
