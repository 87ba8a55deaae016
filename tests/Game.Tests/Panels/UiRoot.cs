using Engine.UI;

namespace Game.Tests.Panels;

internal static class UiRoot
{
    /// <summary>A portrait canvas with a full-screen root, as the game's screens give the panels.</summary>
    public static RectTransform Create()
    {
        var canvas = Canvas.Create("Canvas");
        var root = RectTransform.Create("Root", canvas.Transform);
        root.Stretch();
        return root;
    }
}
