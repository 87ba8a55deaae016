using System.Numerics;
using Engine;

namespace DefaultNamespace;

/// <summary>A stand-alone bend that a stage template may put on a decoration; it sets up a resting deformer when it starts.</summary>
public sealed class BendBehaviour : MonoBehaviour
{
    public Vector3 _gizmoPos;
    public Vector3 _gizmoRot;
    public float _angle;
    public float _dir;
    public BendAxis _axis = BendAxis.Z;
    public float _from;
    public float _to;

    public event Action? OnInitialized;

    protected override void Start()
    {
        var stack = GameObject.AddComponent<ModifierStack>();
        stack.Enabled = false;
        var bend = GameObject.AddComponent<BendModifier>();
        bend.GizmoPosition = _gizmoPos;
        bend.GizmoRotation = _gizmoRot;
        bend.GizmoScale = new Vector3(1f, 0.3f, 1f);
        bend.Angle = _angle;
        bend.Dir = _dir;
        bend.Axis = _axis;
        bend.From = _from;
        bend.To = _to;
        stack.MeshChanged();
        OnInitialized?.Invoke();
    }
}
