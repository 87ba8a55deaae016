using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Deforms the object's mesh with the <see cref="BendModifier"/>s on the same object, in component
/// order. The mesh the filter held is kept as the source and never written; the filter gets a
/// working copy that is rewritten from the source in <c>LateUpdate</c> whenever a bend changed,
/// while this stack and at least one bend are enabled. Switched off, the mesh keeps its last shape.
/// </summary>
public sealed class ModifierStack : MonoBehaviour
{
    private readonly List<BendModifier> _modifiers = new();
    private MeshFilter? _filter;
    private Mesh? _source;
    private Mesh? _deformed;
    private bool _recalculateNormals;
    private bool _dirty = true;

    // What the current shape was made from, and what the pending work will make it from.
    private BendModifier[] _applied = [];
    private int[] _appliedVersions = [];
    private int _appliedCount;
    private BendModifier[] _pending = [];
    private int[] _pendingVersions = [];
    private BendParams[] _params = [];
    private int _pendingCount;

    /// <summary>Lets the bend of this stack run on a worker thread together with the others (when <see cref="GlobalThreading"/> is on).</summary>
    public bool ThreadedUpdate { get; set; }

    /// <summary>Smooth normals from the bent triangles; off, the source's normals are kept.</summary>
    public bool RecalculateNormals
    {
        get => _recalculateNormals;
        set
        {
            if (_recalculateNormals == value) return;
            _recalculateNormals = value;
            _dirty = true;
        }
    }

    /// <summary>The process-wide switch for threaded updates; off by default and after an engine reset.</summary>
    public static bool GlobalThreading { get; set; }

    /// <summary>The bends on this object, in component order.</summary>
    public IReadOnlyList<BendModifier> Modifiers
    {
        get
        {
            RefreshModifiers();
            return _modifiers;
        }
    }

    /// <summary>The undeformed mesh the bends start from.</summary>
    public Mesh? SourceMesh => _source;

    protected internal override void Awake() => Capture();

    protected internal override void LateUpdate()
    {
        if (_source == null) Capture();
        if (!Prepare()) return;
        if (ThreadedUpdate && GlobalThreading) DeformQueue.Add(this);
        else
        {
            Compute();
            Finish();
        }
    }

    /// <summary>Reads the source again: a new mesh on the filter, or the same one edited in place.</summary>
    public void MeshChanged()
    {
        _filter = null;
        Capture();
    }

    /// <summary>Gives the collider a copy of the current deformed mesh.</summary>
    public void BakeInto(MeshCollider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (_source == null) Capture();
        if (_deformed == null)
        {
            Debug.LogWarning($"ModifierStack on '{Name}' has no mesh to bake");
            return;
        }
        // Parameters set this frame have not been applied yet when the stack is on.
        if (IsActiveAndEnabled && Prepare())
        {
            Compute();
            Finish();
        }
        var copy = _deformed.Clone();
        copy.Name = _deformed.Name + " (baked)";
        copy.IsDynamic = false;
        collider.SharedMesh = copy;
    }

    private void Capture()
    {
        if (!IsAlive) return;
        _filter ??= GetComponent<MeshFilter>();
        var current = _filter?.Mesh;
        if (current == null) return;
        if (!ReferenceEquals(current, _deformed)) _source = current;
        var src = _source!;
        // The working mesh stays the same object, so the renderer keeps its buffers.
        _deformed ??= new Mesh { IsDynamic = true };
        _deformed.Name = src.Name + " (deformed)";
        _deformed.Vertices = (Vector3[])src.Vertices.Clone();
        _deformed.UV = (Vector2[])src.UV.Clone();
        _deformed.Triangles = (int[])src.Triangles.Clone();
        if (src.Normals.Length == src.Vertices.Length) _deformed.Normals = (Vector3[])src.Normals.Clone();
        else
        {
            _deformed.Normals = new Vector3[src.Vertices.Length];
            _deformed.RecalculateNormals();
        }
        _deformed.RecalculateBounds();
        _deformed.MarkChanged();
        _filter!.Mesh = _deformed;
        _dirty = true;
    }

    private void RefreshModifiers()
    {
        _modifiers.Clear();
        if (!IsAlive) return;
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is BendModifier { IsAlive: true } m) _modifiers.Add(m);
    }

    /// <summary>Snapshots the enabled bends; true when the shape they make is not the current one.</summary>
    private bool Prepare()
    {
        if (_source == null || _deformed == null) return false;
        RefreshModifiers();
        int n = 0;
        foreach (var m in _modifiers)
            if (m.ModEnabled) n++;
        if (n == 0) return false;

        bool same = !_dirty && n == _appliedCount;
        if (_pending.Length < n)
        {
            _pending = new BendModifier[n];
            _pendingVersions = new int[n];
            _params = new BendParams[n];
        }
        int k = 0;
        foreach (var m in _modifiers)
        {
            if (!m.ModEnabled) continue;
            _pending[k] = m;
            _pendingVersions[k] = m.Version;
            if (same && (!ReferenceEquals(_applied[k], m) || _appliedVersions[k] != m.Version)) same = false;
            k++;
        }
        _pendingCount = n;
        if (same) return false;
        for (int i = 0; i < n; i++) _params[i] = _pending[i].Snapshot();
        return true;
    }

    /// <summary>The bend itself: touches only this stack's arrays, so stacks can run side by side on workers.</summary>
    internal void Compute()
    {
        var src = _source!;
        var mesh = _deformed!;
        // The source may have grown or shrunk without a notice; keep the working arrays in step.
        if (mesh.Vertices.Length != src.Vertices.Length) return;
        _params[0].Apply(src.Vertices, mesh.Vertices);
        for (int i = 1; i < _pendingCount; i++) _params[i].Apply(mesh.Vertices, mesh.Vertices);
        if (_recalculateNormals) mesh.RecalculateNormals();
        else if (src.Normals.Length == mesh.Normals.Length) src.Normals.CopyTo(mesh.Normals, 0);
        mesh.RecalculateBounds();
    }

    /// <summary>On the main thread after <see cref="Compute"/>: the renderer uploads the new shape.</summary>
    internal void Finish()
    {
        _deformed!.MarkChanged();
        if (_applied.Length < _pendingCount)
        {
            _applied = new BendModifier[_pending.Length];
            _appliedVersions = new int[_pending.Length];
        }
        Array.Copy(_pending, _applied, _pendingCount);
        Array.Copy(_pendingVersions, _appliedVersions, _pendingCount);
        _appliedCount = _pendingCount;
        _dirty = false;
    }
}

/// <summary>The threaded stacks of one frame, bent together after every LateUpdate and before drawing.</summary>
internal static class DeformQueue
{
    private static readonly List<ModifierStack> Pending = new();
    private static readonly Action<int> ComputeAt = i => Pending[i].Compute();

#pragma warning disable CA2255 // The engine assembly hosts the deformer: hook into its frame once it loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Runtime.LateUpdated += Flush;
        Runtime.Resetting += () =>
        {
            Pending.Clear();
            ModifierStack.GlobalThreading = false;
        };
    }

    public static void Add(ModifierStack stack)
    {
        if (!Pending.Contains(stack)) Pending.Add(stack);
    }

    private static void Flush()
    {
        if (Pending.Count == 0) return;
        try
        {
            if (Pending.Count == 1) Pending[0].Compute();
            else Parallel.For(0, Pending.Count, ComputeAt);
            foreach (var s in Pending)
                if (s.IsAlive) s.Finish();
        }
        finally
        {
            Pending.Clear();
        }
    }
}
