using System.Numerics;
using Engine.Tweening;

namespace Brevant.PopupSystem.Scripts.AnimationStrategy;

/// <summary>Tweens of a popup's canvas group, scale and position, bound to the popup's object so that a close kills them.</summary>
internal static class PopupTweens
{
    /// <summary>The alpha of the popup's canvas group; a popup without one only waits the duration.</summary>
    public static Tweener<float> Alpha(Popup popup, float to, float duration)
    {
        var group = popup.CanvasGroup;
        return Track(popup, Tween.To(() => group?.Alpha ?? to, a => { if (group != null) group.Alpha = a; }, to, duration));
    }

    public static void SetAlpha(Popup popup, float alpha)
    {
        var group = popup.CanvasGroup;
        if (group != null) group.Alpha = alpha;
    }

    public static Tweener<Vector3> Scale(Popup popup, float to, float duration)
    {
        var rect = popup.Rect;
        return Track(popup, Tween.To(() => rect.LocalScale, s => rect.LocalScale = s, new Vector3(to), duration));
    }

    public static Tweener<Vector2> AnchoredPosition(Popup popup, Vector2 to, float duration)
    {
        var rect = popup.Rect;
        return Track(popup, Tween.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, to, duration));
    }

    private static Tweener<T> Track<T>(Popup popup, Tweener<T> tween)
    {
        tween.SetTarget(popup.GameObject);
        popup.TrackAnimation(tween);
        return tween;
    }
}
