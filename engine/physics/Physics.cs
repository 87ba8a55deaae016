using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Ray picks against the colliders of the loaded scenes, the pointer's scene raycaster, and trigger
/// contacts found in each fixed step from the colliders' world boxes.
/// </summary>
public static class Physics
{
    /// <summary>Objects on this layer are never hit by rays (they may still touch as triggers).</summary>
    public const int IgnoreRaycastLayer = 2;

    private static readonly Vector3 EarthGravity = new(0f, -9.81f, 0f);

    /// <summary>The pull on bodies in units per second squared. Nothing here falls; helpers that plot throws read it.</summary>
    public static Vector3 Gravity { get; set; } = EarthGravity;

    private static readonly List<Collider> Colliders = new();
    private static readonly List<Collider> Triggers = new();
    private static readonly List<(Collider A, Collider B)> Entered = new();
    private static Bounds[] _boxes = new Bounds[32];
    private static HashSet<long> _touching = new();
    private static HashSet<long> _touchingNow = new();

#pragma warning disable CA2255 // The engine assembly hosts the physics: hook into its reset and fixed step once it loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Runtime.Resetting += Reset;
        Runtime.FixedStepped += FindContacts;
    }

    private static void Reset()
    {
        Gravity = EarthGravity;
        Colliders.Clear();
        Triggers.Clear();
        Entered.Clear();
        _touching.Clear();
        _touchingNow.Clear();
        PointerRouter.AddRaycaster(PointerRouter.SceneOrder, Pick);
    }

    internal static void Register(Collider c) => Colliders.Add(c);

    /// <summary>The nearest collider along the ray that takes part and is not on the ignore layer.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float lengthSq = ray.Direction.LengthSquared();
        if (lengthSq < 1e-12f || !(maxDistance > 0f)) return false;
        if (MathF.Abs(lengthSq - 1f) > 1e-5f) ray = ray with { Direction = ray.Direction / MathF.Sqrt(lengthSq) };

        Prune();
        Collider? best = null;
        float bestDistance = maxDistance;
        foreach (var c in Colliders)
        {
            if (!c.TakesPart || c.GameObject.Layer == IgnoreRaycastLayer) continue;
            // Equal distances go to the collider that woke first.
            if (c.Raycast(ray, bestDistance, out float d) && (best == null || d < bestDistance))
            {
                best = c;
                bestDistance = d;
            }
        }
        if (best == null) return false;
        hit = new RaycastHit(best, ray.GetPoint(bestDistance), bestDistance);
        return true;
    }

    /// <summary>A ray from the main camera through a screen point (pixels, origin top left).</summary>
    public static bool RaycastScreen(Vector2 screenPoint, out RaycastHit hit)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            hit = default;
            return false;
        }
        return Raycast(camera.ScreenPointToRay(screenPoint), out hit);
    }

    private static GameObject? Pick(Vector2 screenPoint) =>
        RaycastScreen(screenPoint, out var hit) ? hit.Collider.GameObject : null;

    /// <summary>
    /// New touches between trigger colliders since the last step, reported once on both sides.
    /// Runs in every fixed step; the lists and sets keep their capacity, so a steady scene allocates nothing.
    /// </summary>
    private static void FindContacts()
    {
        Prune();
        Triggers.Clear();
        foreach (var c in Colliders)
            if (c.IsTrigger && c.HasShape && c.TakesPart) Triggers.Add(c);
        int n = Triggers.Count;
        if (_boxes.Length < n) _boxes = new Bounds[Math.Max(n, _boxes.Length * 2)];
        for (int i = 0; i < n; i++) _boxes[i] = Triggers[i].WorldBounds;

        _touchingNow.Clear();
        Entered.Clear();
        for (int i = 0; i < n; i++)
        {
            var a = Triggers[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = Triggers[j];
                if (ReferenceEquals(a.GameObject, b.GameObject) || !_boxes[i].Intersects(_boxes[j])) continue;
                long key = a.Id < b.Id ? (long)a.Id << 32 | (uint)b.Id : (long)b.Id << 32 | (uint)a.Id;
                _touchingNow.Add(key);
                if (!_touching.Contains(key)) Entered.Add(a.Id < b.Id ? (a, b) : (b, a));
            }
        }
        // Contacts that ended are forgotten, so touching again reports again.
        (_touching, _touchingNow) = (_touchingNow, _touching);

        foreach (var (a, b) in Entered)
        {
            // A handler may have switched off or destroyed either side.
            if (a.TakesPart && b.TakesPart) Send(a, b);
            if (a.TakesPart && b.TakesPart) Send(b, a);
        }
        Entered.Clear();
    }

    private static void Prune() => Colliders.RemoveAll(static c => !c.IsAlive);

    private static void Send(Collider self, Collider other)
    {
        var components = self.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MonoBehaviour { IsAlive: true } m) continue;
            try { m.OnTriggerEnter(other); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
