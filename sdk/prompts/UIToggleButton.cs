using Engine;
using Engine.UI;

namespace Zarvo.UI.GDPR;

/// <summary>A two-sprite switch: the base image shows the "on" sprite while the state is set, else the "off" one.</summary>
public sealed class UIToggleButton : MonoBehaviour
{
    public Image? Base;
    public Sprite? TurnedOffSprite;
    public Sprite? TurnedOnSprite;
    public bool State;

    protected override void Awake() => SetAppearance();

    public void SetState(bool state)
    {
        State = state;
        SetAppearance();
    }

    public void Toggle(bool state) => SetState(state);

    public void Toggle() => SetState(!State);

    public void SetAppearance()
    {
        if (Base != null) Base.Sprite = State ? TurnedOnSprite : TurnedOffSprite;
    }
}
