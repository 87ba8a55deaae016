namespace Platform;

// Stand-in until the ad simulator lands.
public partial class MaxSdkBase
{
    public partial class AdInfo
    {
        public string NetworkName { get; set; } = "";
        public string NetworkPlacement { get; set; } = "";
        public string Placement { get; set; } = "";
        public string CreativeIdentifier { get; set; } = "";
        public string AdUnitIdentifier { get; set; } = "";
        public string AdFormat { get; set; } = "";
        public double Revenue { get; set; }
    }
}
