using System.Numerics;

namespace Engine;

/// <summary>What a pointer handler is told about a press.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object the raycast hit (the handler may sit on one of its parents).</summary>
    public GameObject? Target { get; internal set; }
    /// <summary>The object whose handler took the press.</summary>
    public GameObject? PressHandler { get; internal set; }
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>
/// Routes presses to the top-most target: raycasters are asked in order (the UI first, then
/// the 3D pick), and the first one that hits something takes the press, so a press the UI
/// takes never reaches the scene behind it. Handlers are looked up from the hit object upwards.
/// </summary>
public static class PointerRouter
{
    /// <summary>Order of the UI's raycaster; the physics pick uses <see cref="SceneOrder"/>.</summary>
    public const int UiOrder = 0;
    public const int SceneOrder = 100;

    private static readonly List<(int order, Func<Vector2, GameObject?> raycast)> Raycasters = new();
    private static PointerEventData? _press;

    public static void AddRaycaster(int order, Func<Vector2, GameObject?> raycast)
    {
        Raycasters.Add((order, raycast));
        Raycasters.Sort((a, b) => a.order.CompareTo(b.order));
    }

    /// <summary>The first hit of the raycasters in order, or null.</summary>
    public static GameObject? Raycast(Vector2 screenPoint)
    {
        foreach (var (_, raycast) in Raycasters)
        {
            GameObject? hit;
            try { hit = raycast(screenPoint); }
            catch (Exception e) { Debug.LogException(e); continue; }
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// A press at a screen point from a script rather than the host's pointer; a click is this and then
    /// <see cref="Release"/> at the point.
    /// </summary>
    public static void Press(Vector2 screenPoint) => Down(screenPoint);

    /// <summary>Ends the press that <see cref="Press"/> began: up handlers, then a click if released over its object.</summary>
    public static void Release(Vector2 screenPoint) => Up(screenPoint);

    internal static void Process()
    {
        if (Input.PointerDown) Down(Input.PointerPosition);
        if (Input.PointerUp) Up(Input.PointerPosition);
    }

    private static void Down(Vector2 position)
    {
        var hit = Raycast(position);
        var data = new PointerEventData { Position = position, PressPosition = position, Target = hit };
        _press = data;
        if (hit == null) return;
        var owner = Owner<IPointerDownHandler>(hit) ?? Owner<IPointerClickHandler>(hit);
        data.PressHandler = owner;
        if (owner != null) Each<IPointerDownHandler>(owner, h => h.OnPointerDown(data));
    }

    private static void Up(Vector2 position)
    {
        var data = _press;
        _press = null;
        if (data?.Target == null || !data.Target.IsAlive) return;
        data.Position = position;
        if (Owner<IPointerUpHandler>(data.Target) is { } upOwner) Each<IPointerUpHandler>(upOwner, h => h.OnPointerUp(data));
        // A click needs the release over the object that took the press.
        var releasedOver = Raycast(position);
        var clickOwner = data.Target.IsAlive ? Owner<IPointerClickHandler>(data.Target) : null;
        if (clickOwner != null && releasedOver != null && releasedOver.Transform.IsChildOf(clickOwner.Transform))
            Each<IPointerClickHandler>(clickOwner, h => h.OnPointerClick(data));
    }

    /// <summary>The hit object or its nearest parent with an enabled handler of that kind.</summary>
    private static GameObject? Owner<T>(GameObject hit) where T : class
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T && Takes(c)) return t.GameObject;
        return null;
    }

    /// <summary>Every enabled handler of that kind on the object (a button and its press animation both hear the press).</summary>
    private static void Each<T>(GameObject owner, Action<T> call) where T : class
    {
        foreach (var c in owner.Components.ToArray())
            if (c is T handler && Takes(c)) Call(() => call(handler));
    }

    private static bool Takes(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static void Call(Action action)
    {
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Reset()
    {
        Raycasters.Clear();
        _press = null;
    }
}
