using Engine;
using Engine.Tweening;
using UI;

namespace Velmora3D;

/// <summary>
/// Does what the win and lose screens' buttons will do, after the time a player would look at them:
/// a won level's screen closes, a lost level is retried.
/// </summary>
public sealed class LevelEndStandIn : MonoBehaviour
{
    public const float WinScreenTime = 1.4f;
    public const float LoseScreenTime = 1.5f;

    protected override void Awake() => GameManager.OnLevelFinished += Finished;

    protected override void OnDestroy() => GameManager.OnLevelFinished -= Finished;

    private void Finished(bool won)
    {
        if (won) Tween.DelayedCall(WinScreenTime, WinScreen.RaiseClosed).SetTarget(this);
        else Tween.DelayedCall(LoseScreenTime, () => GameManager.Instance?.RetryLevel()).SetTarget(this);
    }
}
