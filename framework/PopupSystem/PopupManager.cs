using Brevant.Extensions;
using Engine;
using Engine.UI;

namespace Brevant.PopupSystem.Scripts;

/// <summary>
/// The screen stack: opens and closes popups by exact runtime type, at most one per type,
/// with priorities deciding whether a request comes up at once or waits beneath the one in front.
/// </summary>
public class PopupManager : MonoBehaviour
{
    private RectTransform? _container;
    private List<PopupTemplate> _popups = new();
    // Index 0 is the top, so enumeration runs top first.
    private readonly List<Popup> _activePopupStack = new();
    private GameObject? _buildHolder;

    public RectTransform? Container { get => _container; set => _container = value; }
    public List<PopupTemplate> Popups { get => _popups; set => _popups = value; }

    public Popup? CurrentPopup { get; private set; }
    public Popup? PreviousPopup { get; private set; }

    public event Action<Type>? OnOpening;
    public event Action<Type>? OnOpened;
    public event Action<Type>? OnClosing;
    public event Action<Type>? OnClosed;

    /// <summary>The stacked popups, the one in front first.</summary>
    public IReadOnlyList<Popup> ActivePopupStack => _activePopupStack;

    public void Open<T>() where T : Popup
    {
        bool stacked = Utility.Any<T>(_activePopupStack);
        Debug.Log("typeof(T) " + typeof(T).FullName);
        Debug.Log("_activePopupStack.Any<T>() " + stacked);
        if (CurrentPopup != null && CurrentPopup.GetType() == typeof(T)) return;
        if (stacked) return;

        var copy = CreateInactiveCopy(Utility.Get<T>(_popups));
        copy.Init();
        if (CurrentPopup != null && copy.BaseSettings.PriorityLevel < CurrentPopup.BaseSettings.PriorityLevel)
        {
            _activePopupStack.Insert(Math.Min(1, _activePopupStack.Count), copy);
            return;
        }
        Register(copy);
        Open(copy);
    }

    public void Close<T>() where T : Popup => Close(typeof(T));

    public T Get<T>() where T : Popup => Utility.Get<T>(_activePopupStack);

    private void Close(Type type)
    {
        bool empty = _activePopupStack.Count == 0;
        Debug.Log("(_activePopupStack == null || _activePopupStack.Count == 0)  " + empty);
        Debug.Log("typeof(T) " + type.FullName);
        if (empty) return;
        var top = _activePopupStack[0];
        if (top.GetType() != type || top.IsClosing) return;
        RunClose(top, bringBack: true);
    }

    private Popup CreateInactiveCopy(PopupTemplate template)
    {
        // Built beneath an inactive holder and deactivated before it reaches the container,
        // so the copy's own creation hook waits for its first activation.
        if (_buildHolder == null || !_buildHolder.IsAlive)
        {
            _buildHolder = new GameObject("PopupBuildHolder", Transform);
            _buildHolder.SetActive(false);
        }
        var root = Instantiate(template.Prefab, _buildHolder.Transform);
        root.SetActive(false);
        root.Transform.SetParent(_container ?? Transform, false);
        var popup = root.GetComponent<Popup>();
        if (popup == null || popup.GetType() != template.PopupType)
        {
            Destroy(root);
            throw new InvalidOperationException($"template '{template.Prefab.Path}' does not build a {template.PopupType.FullName}");
        }
        return popup;
    }

    private void Register(Popup popup)
    {
        if (_activePopupStack.Count > 0)
        {
            if (popup.BaseSettings.ClosePopupsUnderneath)
            {
                foreach (var under in _activePopupStack.ToArray())
                {
                    under.MarkCloseImmediately();
                    RunClose(under, bringBack: false);
                }
            }
            else if (popup.BaseSettings.DisablePopupsUnderneath)
            {
                foreach (var under in _activePopupStack) under.Disable();
            }
        }
        CurrentPopup = popup;
        _activePopupStack.Insert(0, popup);
    }

    private void Open(Popup popup)
    {
        var type = popup.GetType();
        popup.Configure(() => Close(type));
        OnOpening.SafeInvoke(type);
        popup.AnimateIn(() => OnOpened.SafeInvoke(type));
    }

    private void RunClose(Popup popup, bool bringBack)
    {
        var type = popup.GetType();
        bool wasClosing = popup.IsClosing;
        popup.IsClosing = true;
        if (!wasClosing) OnClosing.SafeInvoke(type);
        popup.AnimateOut(() => CloseEnded(popup, type, bringBack));
    }

    private void CloseEnded(Popup popup, Type type, bool bringBack)
    {
        // By identity: a popup opened during this close's animation may lie above it by now.
        bool wasTop = _activePopupStack.Count > 0 && ReferenceEquals(_activePopupStack[0], popup);
        _activePopupStack.Remove(popup);
        PreviousPopup = popup;
        CurrentPopup = _activePopupStack.Count > 0 ? _activePopupStack[0] : null;
        OnClosed.SafeInvoke(type);
        popup.Clear();
        if (bringBack && wasTop && _activePopupStack.Count > 0) OpenFromStack();
    }

    private void OpenFromStack()
    {
        var popup = _activePopupStack[0];
        _activePopupStack.RemoveAt(0);
        Register(popup);
        // A popup that waited was never configured: open it like a fresh one.
        if (!popup.IsConfigured)
        {
            Open(popup);
            return;
        }
        if (!popup.GameObject.ActiveSelf) popup.Enable();
    }
}
