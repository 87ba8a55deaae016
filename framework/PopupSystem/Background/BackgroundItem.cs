using Engine;
using Engine.UI;

namespace Brevant.PopupSystem.Scripts.Background;

/// <summary>The dimming item behind a popup; a click on it asks to close the popup.</summary>
public abstract class BackgroundItem : MonoBehaviour, IPointerClickHandler
{
    public Action? CloseCallback { get; protected set; }

    public abstract void Setup();
    public abstract void Clear();
    public abstract void Open(Action? closeCallback, Action? onOpened);
    public abstract void Close(Action? onClosed);
    public abstract void OnPointerClick(PointerEventData eventData);
}
