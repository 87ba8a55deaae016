extern alias game;
extern alias leveltool;
using System.Globalization;
using System.Numerics;
using Engine;
using Tool = leveltool::Velmora3D.Levels;

namespace Bench.Window;

/// <summary>Where the rolls of a shipped stage appear on screen once the camera has settled, and the order that solves it.</summary>
internal sealed class StageTaps
{
    // The game's camera, and the radius of a carpet's roll (the level tool's convention).
    private const float FieldOfView = 50f, RollRadius = 0.15f;

    public int MoveAmount { get; }
    /// <summary>The rolls' screen points in the solving order.</summary>
    public IReadOnlyList<Vector2> Solution { get; }

    public StageTaps(int id, int width, int height)
    {
        var content = Resources.ContentRoot;
        var stage = Tool.LevelTool.LoadStage(content, id);
        MoveAmount = stage.MoveAmount;
        var pose = stage.CameraInfo;
        var rotation = Quat.Euler(pose.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var eye = game::Velmora3D.StageInfo.CameraTarget(pose.Position, forward, (float)width / height);
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Mathf.Deg2Rad, (float)width / height, 0.1f, 500f);
        Vector2 Screen(Vector3 world)
        {
            var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
            return new((clip.X / clip.W * 0.5f + 0.5f) * width, (1f - (clip.Y / clip.W * 0.5f + 0.5f)) * height);
        }
        Solution = Tool.LevelTool.SolvingOrder(id, content).Select(i =>
        {
            var c = stage.Carpets[i];
            var local = new Vector3(0, RollRadius, c.BendSettings.GizmoPos.Z);
            return Screen(c.Position + Vector3.Transform(local, Quat.Euler(c.Rotation)));
        }).ToArray();
    }

    public static string Tap(double seconds, Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds:0.###}:{p.X:0},{p.Y:0}");
}
