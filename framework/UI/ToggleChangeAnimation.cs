using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Helper.Extensions;

namespace Brevant.UI;

/// <summary>Slides and recolours a toggle's knob: placed at once when shown first, animated on later changes.</summary>
public class ToggleChangeAnimation : MonoBehaviour
{
    private float _changeDuration = 0.25f;
    private Vector2 _onAnchoredPos = new(100f, 0f);
    private Vector2 _offAnchoredPos = new(-100f, 0f);
    private Color _onColor = new(0f, 1f, 0f, 1f);
    private Color _offColor = new(1f, 0f, 0f, 1f);
    private Image? _checkmarkImage;

    private Toggle? _toggle;
    private Sequence? _tweenSequence;

    public float ChangeDuration { get => _changeDuration; set => _changeDuration = value; }
    public Vector2 OnAnchoredPos { get => _onAnchoredPos; set => _onAnchoredPos = value; }
    public Vector2 OffAnchoredPos { get => _offAnchoredPos; set => _offAnchoredPos = value; }
    public Color OnColor { get => _onColor; set => _onColor = value; }
    public Color OffColor { get => _offColor; set => _offColor = value; }
    /// <summary>The knob.</summary>
    public Image? CheckmarkImage { get => _checkmarkImage; set => _checkmarkImage = value; }

    private Toggle? Toggle => _toggle ??= GetComponent<Toggle>();

    protected override void Awake()
    {
        var toggle = Toggle;
        if (toggle == null) return;
        toggle.OnValueChanged += OnToggleValueChanged;
        ToggleOperations(toggle.IsOn, false);
    }

    protected override void OnDestroy()
    {
        if (_toggle != null) _toggle.OnValueChanged -= OnToggleValueChanged;
    }

    private void OnToggleValueChanged(bool value) => ToggleOperations(value, true);

    public void ToggleOperations(bool value, bool useAnimation)
    {
        var knob = _checkmarkImage;
        if (knob == null) return;
        var position = value ? _onAnchoredPos : _offAnchoredPos;
        var color = value ? _onColor : _offColor;
        var rect = knob.RectTransform;
        if (!useAnimation)
        {
            rect.AnchoredPosition = position;
            knob.Color = color;
            return;
        }
        _tweenSequence.SafeKill();
        _tweenSequence = Tween.Sequence()
            .Join(Tween.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, position, _changeDuration))
            .Join(Tween.To(() => knob.Color, c => knob.Color = c, color, _changeDuration))
            .SetTarget(knob.GameObject);
    }
}
