namespace Platform;

/// <summary>The mediation SDK's records that its callbacks carry.</summary>
public partial class MaxSdkBase
{
    /// <summary>What the mediation layer tells about one ad: who served it and what it paid.</summary>
    public partial class AdInfo
    {
        public string AdUnitIdentifier { get; set; } = "";
        public string AdFormat { get; set; } = "";
        public string NetworkName { get; set; } = "";
        public string NetworkPlacement { get; set; } = "";
        public string Placement { get; set; } = "";
        public string CreativeIdentifier { get; set; } = "";
        public double Revenue { get; set; }
        public string RevenuePrecision { get; set; } = "exact";

        public AdInfo With(string placement) => new()
        {
            AdUnitIdentifier = AdUnitIdentifier, AdFormat = AdFormat, NetworkName = NetworkName, NetworkPlacement = NetworkPlacement,
            Placement = placement, CreativeIdentifier = CreativeIdentifier, Revenue = Revenue, RevenuePrecision = RevenuePrecision,
        };
    }

    /// <summary>A failed load or display: the mediation error code and its text.</summary>
    public sealed record ErrorInfo(int Code, string Message)
    {
        public const int NoFill = 204;
        public const int NoNetwork = -1009;
        public const int DisplayFailed = -23;
        public const int FullscreenAlreadyShowing = -24;
        public const int NotReady = -5601;

        public override string ToString() => $"{Code}: {Message}";
    }

    public sealed record Reward(string Label, int Amount);

    public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);
}
