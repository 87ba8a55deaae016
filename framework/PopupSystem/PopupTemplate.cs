using Engine;

namespace Brevant.PopupSystem.Scripts;

/// <summary>
/// A popup template. Templates are code-built, so the popup type they build is named up front
/// to allow exact-type lookup without building them.
/// </summary>
public sealed record PopupTemplate(Type PopupType, Prefab Prefab)
{
    public static PopupTemplate Of<T>(Prefab prefab) where T : Popup => new(typeof(T), prefab);
}
