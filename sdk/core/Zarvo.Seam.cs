using System.Collections;

namespace Zarvo.Core;

// Stand-in until the main object lands.
public partial class Zarvo
{
    public bool IsAttFlowCompleted { get; set; }

    public ZarvoCommandBuffer GetCommandBuffer() => new();

    public IEnumerator StartReview()
    {
        yield break;
    }
}
