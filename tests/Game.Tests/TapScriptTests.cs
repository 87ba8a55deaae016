using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Panels;
using Game.Tests.Puzzle;
using Velmora3D;
using Xunit;
using static Game.Tests.Puzzle.Fixtures;

namespace Game.Tests;

public class TapScriptTests
{
    private static TapScript Script(params (float Seconds, Vector2 Point)[] taps)
    {
        var script = new GameObject("TapScript").AddComponent<TapScript>();
        script.Taps = taps;
        return script;
    }

    [Fact]
    public void ATap_PressesAndReleasesAtItsPoint_SoAButtonIsClicked_OncePerTap()
    {
        using var rig = new PuzzleRig(Cross());
        var root = UiRoot.Create();
        var image = RectTransform.Create("Button", root, new Vector2(300f, 200f)).GameObject.AddComponent<Image>();
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        int clicks = 0;
        button.OnClick += () => clicks++;
        // The canvas centre is the window's centre; two taps due together both click, the third misses.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Script((0.1f, centre), (0.1f, centre), (0.3f, new Vector2(5f, 5f)));

        rig.RunFor(0.2f);
        Assert.Equal(2, clicks);
        rig.RunFor(0.2f);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ATap_OnACarpet_RollsItOutOnce()
    {
        using var rig = new PuzzleRig(Cross());
        var p = rig.Camera.WorldToScreenPoint(rig["P"].RolledmeshCollider.WorldBounds.Center);
        Script((0f, new Vector2(p.X, p.Y)));
        rig.RunFor(0.2f);
        Assert.Equal(["open P"], rig.Moves);
        Assert.True(rig["P"].isUnrolled);
    }
}
