using Engine;

namespace Zarvo.UI;

/// <summary>The template "RateUS": the rate-us panel's object, kept hidden until the panel is shown.</summary>
public static class RateUsTemplate
{
    public static GameObject Build()
    {
        var go = new GameObject("RateUS");
        go.SetActive(false);
        return go;
    }
}
