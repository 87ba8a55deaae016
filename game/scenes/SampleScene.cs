using System.Numerics;
using Brevant.PopupSystem.Samples;
using Engine;
using Engine.UI;
using UI;

namespace Velmora3D;

/// <summary>
/// The popup system's sample screens in a scene of their own (--scene samples), away from the game:
/// a plain backdrop that names the keys, and the samples' canvas above it.
/// </summary>
internal static class SampleScene
{
    public static void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#A9D6E5");

        var canvas = Canvas.Create("SampleHelp");
        canvas.ReferenceResolution = GameUi.Reference;
        var root = RectTransform.Create("Root", canvas.Transform);
        root.Stretch();
        ScreenLook.Title(root, "Title", "Popup samples", new Vector2(1000f, 140f), new Vector2(0f, 640f), 96f, ScreenLook.Outline);
        ScreenLook.Label(root, "Help", "The first key opens, the second closes", new Vector2(1000f, 80f), new Vector2(0f, 520f), 46f, ScreenLook.Ink);
        (string Keys, string Screen)[] rows = [("Q / W", "Settings"), ("A / S", "Pause"), ("Z / X", "Level complete")];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 370f - i * 110f;
            ScreenLook.Label(root, "Keys", rows[i].Keys, new Vector2(240f, 90f), new Vector2(-250f, y), 64f, ScreenLook.Outline, TextAnchor.MiddleRight);
            ScreenLook.Label(root, "Screen", rows[i].Screen, new Vector2(460f, 90f), new Vector2(130f, y), 56f, ScreenLook.Ink, TextAnchor.MiddleLeft);
        }

        SampleUi.Create();
    }
}
