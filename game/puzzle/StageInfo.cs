using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Velmora3D;

/// <summary>The root of a stage: its move allowance, its carpets and its camera pose.</summary>
public sealed class StageInfo : MonoBehaviour
{
    /// <summary>Screens wider than this see the board from a little closer.</summary>
    public const float WideAspect = 0.56f;

    public int MoveAmount;
    /// <summary>Authored picture of the solved stage; the game loads the picture by level id instead.</summary>
    public Texture2D? TargetShape;

    public CameraInfo? CameraInfo => GetComponentInChildren<CameraInfo>(includeInactive: true);

    public void InitializeCarpets()
    {
        foreach (var carpet in GetComponentsInChildren<Carpet>()) carpet.Initialize();
    }

    /// <summary>Flies the main camera to this stage's pose; the first stage of a level starts from the last stage's view.</summary>
    public void SetCamera(bool isFirstStage, StageInfo finalStageInfo)
    {
        var camera = Camera.Main;
        var info = CameraInfo;
        if (camera == null || info == null) return;
        var cam = camera.Transform;
        var target = CameraTarget(info.Transform.Position, info.Transform.Forward, camera.Aspect);
        if (isFirstStage && finalStageInfo.CameraInfo is { } last)
        {
            cam.Position = CameraTarget(last.Transform.Position, last.Transform.Forward, camera.Aspect);
            cam.Rotation = last.Transform.Rotation;
        }
        float duration = isFirstStage ? 2f : 1f, delay = isFirstStage ? 0.5f : 0f;
        cam.MoveTo(target, duration).SetDelay(delay);
        cam.RotateTo(info.Transform.Rotation, duration).SetDelay(delay);
    }

    /// <summary>The camera position for a pose: moved along its forward by a seventh of its height on wide screens.</summary>
    public static Vector3 CameraTarget(Vector3 position, Vector3 forward, float aspect) =>
        aspect > WideAspect ? position + forward * (position.Y / 7f) : position;
}

/// <summary>Marks the object whose pose the camera takes for its stage.</summary>
public sealed class CameraInfo : MonoBehaviour { }
