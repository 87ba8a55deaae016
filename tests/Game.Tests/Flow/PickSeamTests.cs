extern alias leveltool;

using System.Numerics;
using Engine;
using Velmora3D;
using Xunit;
using Tool = leveltool::Velmora3D.Levels;

namespace Game.Tests.Flow;

public class PickSeamTests
{
    /// <summary>
    /// The first package's stages in the 540x960 window, laid in the tool's order: after each unroll, every
    /// pixel in a strip of columns round the middle hits what both of its neighbours hit. Laid carpets turned
    /// a quarter and centred on x = 0 had a dead column at 270 there.
    /// </summary>
    [Fact]
    public void LaidCarpetsOfTheFirstPackage_HaveNoDeadColumn()
    {
        using var rig = new FlowRig(ids: []);
        var camera = Camera.Main!;
        var dead = new List<string>();
        for (int s = 0; s < GameManager.currentStages.Count; s++)
        {
            rig.Engine.RunFor(s == 0 ? 2.6f : 1.6f);
            int id = GameManager.CurrentLevelId;
            var carpets = GameManager.currentStages[s].GetComponentsInChildren<Carpet>();
            foreach (var index in Tool.LevelTool.SolvingOrder(id, Resources.ContentRoot))
            {
                var point = camera.WorldToScreenPoint(carpets[index].RolledmeshCollider.WorldBounds.Center);
                Input.SimulatePointerDown(new Vector2(point.X, point.Y));
                rig.Engine.Step();
                Input.SimulatePointerUp();
                rig.Engine.RunFor(1.1f);
                for (int y = 300; y < 800; y += 2)
                    for (int x = 262; x <= 278; x++)
                    {
                        var left = Hit(x - 2, y);
                        if (left != null && left == Hit(x + 2, y) && Hit(x, y) != left) dead.Add($"stage {id} ({x},{y})");
                    }
            }
        }
        Assert.Empty(dead);
    }

    private static Collider? Hit(float x, float y) => Engine.Physics.RaycastScreen(new Vector2(x, y), out var hit) ? hit.Collider : null;
}
