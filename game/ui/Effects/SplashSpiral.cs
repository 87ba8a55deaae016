using System.Numerics;
using Engine;

namespace Velmora3D;

/// <summary>Turns the splash cover's spiral clockwise at a steady rate, whatever the frame rate.</summary>
public sealed class SplashSpiral : MonoBehaviour
{
    // Four degrees a frame at 60 frames a second.
    public const float DegreesPerSecond = -240f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, 0f, DegreesPerSecond * Time.UnscaledDeltaTime), worldSpace: true);
}
