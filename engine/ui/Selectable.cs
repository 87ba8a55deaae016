using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The shared part of buttons and toggles: an interactable switch and a colour tint of the target
/// graphic for pressed and disabled looks. Only the widget's own switch shows the disabled look; a
/// canvas group that is not interactable (a popup mid-animation) just ignores presses.
/// </summary>
public abstract class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _pressed;

    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.85f, 0.85f, 0.85f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    /// <summary>Its own switch and every canvas group above it allow presses.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.Effective(GameObject).Interactable;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !_interactable ? DisabledColor : _pressed ? PressedColor : NormalColor;
    }
}

/// <summary>Raises <see cref="OnClick"/> when a press that began on it is released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? OnClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) OnClick?.Invoke();
    }
}

/// <summary>An on/off switch flipped by a click; the optional graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public Graphic? Graphic { get; set; }
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Graphic != null) Graphic.Enabled = value;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !_isOn;
    }
}

/// <summary>Sizes an element for layout groups, or keeps it out of them.</summary>
public sealed class LayoutElement : MonoBehaviour
{
    public bool IgnoreLayout { get; set; }
    /// <summary>Negative: not set.</summary>
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
}

/// <summary>
/// Stacks its active children from the top: padding, spacing, alignment of the stack and of each
/// child across, and optionally the children's width (stretch) and height (preferred size).
/// </summary>
public sealed class VerticalLayoutGroup : MonoBehaviour
{
    public float Spacing { get; set; }
    /// <summary>Left, bottom, right, top in canvas units.</summary>
    public Vector4 Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Children take the full inner width.</summary>
    public bool ControlChildWidth { get; set; }
    /// <summary>Children take their preferred height (a layout element's, a label's, else their own).</summary>
    public bool ControlChildHeight { get; set; }

    protected internal override void OnEnable() => UiSystem.AddLayoutGroup(this);
    protected internal override void OnDisable() => UiSystem.RemoveLayoutGroup(this);

    /// <summary>Positions the children now (the UI also does it after LateUpdate and before drawing).</summary>
    public void Apply()
    {
        if (Transform is not RectTransform self) return;
        var rect = self.Rect;
        float innerW = rect.Width - Padding.X - Padding.Z;
        float innerH = rect.Height - Padding.Y - Padding.W;
        var children = self.Children;

        float total = 0f;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Takes(children[i], out var c)) continue;
            // Width first: a label's preferred height depends on it.
            if (ControlChildWidth) Place(c, c.AnchoredPosition, new Vector2(innerW, c.SizeDelta.Y));
            total += ChildHeight(c) * Math.Abs(c.LocalScale.Y);
            count++;
        }
        if (count == 0) return;
        total += Spacing * (count - 1);

        float h = Anchors.Horizontal(ChildAlignment);
        float y = Padding.W + (innerH - total) * Anchors.Vertical(ChildAlignment);
        for (int i = 0; i < children.Count; i++)
        {
            if (!Takes(children[i], out var c)) continue;
            float height = ChildHeight(c);
            float width = ControlChildWidth ? innerW : c.Rect.Width;
            var scale = c.LocalScale;
            float sw = width * Math.Abs(scale.X), sh = height * Math.Abs(scale.Y);
            float x = Padding.X + (innerW - sw) * h;
            Place(c, new Vector2(x + c.Pivot.X * sw, -(y + (1f - c.Pivot.Y) * sh)), new Vector2(width, height));
            y += sh + Spacing;
        }
    }

    private static void Place(RectTransform c, Vector2 position, Vector2 size)
    {
        c.AnchorMin = new Vector2(0f, 1f);
        c.AnchorMax = new Vector2(0f, 1f);
        c.SizeDelta = size;
        c.AnchoredPosition = position;
    }

    private static bool Takes(Transform t, out RectTransform rt)
    {
        rt = null!;
        if (t is not RectTransform r || !t.GameObject.ActiveSelf) return false;
        var le = t.GameObject.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled && le.IgnoreLayout) return false;
        rt = r;
        return true;
    }

    private float ChildHeight(RectTransform c)
    {
        if (!ControlChildHeight) return c.Rect.Height;
        var le = c.GameObject.GetComponent<LayoutElement>();
        if (le != null && le.PreferredHeight >= 0f) return le.PreferredHeight;
        var text = c.GameObject.GetComponent<Text>();
        return text != null ? text.PreferredHeight : c.Rect.Height;
    }
}
