using Engine;

namespace Brevant.PopupSystem.Scripts;

/// <summary>Exact-type lookups of the popup system; a derived type never matches.</summary>
public static class Utility
{
    public static T Get<T>(IEnumerable<Popup> popups) where T : Popup
    {
        foreach (var p in popups)
            if (p.GetType() == typeof(T)) return (T)p;
        throw new InvalidOperationException($"no popup of type {typeof(T).FullName}");
    }

    public static bool Any<T>(IEnumerable<Popup> popups) where T : Popup =>
        popups.Any(p => p.GetType() == typeof(T));

    public static PopupTemplate Get<T>(IEnumerable<PopupTemplate> templates) where T : Popup =>
        templates.FirstOrDefault(t => t.PopupType == typeof(T))
        ?? throw new InvalidOperationException($"no popup template of type {typeof(T).FullName}");

    public static Popup? Get(GameObject obj) => obj.GetComponent<Popup>();
}
