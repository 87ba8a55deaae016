namespace Zarvo.Core;

// Stand-in until the main object lands.
public partial class ZarvoCommandBuffer
{
    public void OnLevelEvent() { }
}
