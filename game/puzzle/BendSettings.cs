using System.Numerics;
using Engine;

namespace Helper;

/// <summary>The bend parameters a stage template gives a carpet; copied into its bend modifier at stage start.</summary>
[Serializable]
public sealed class BendSettings
{
    public float Angle;
    public bool DoRegion;
    public float From;
    public float To;
    public float Dir;
    public BendAxis axis = BendAxis.Z;
    public Vector3 GizmoPos;
    public Vector3 GizmoRot;
    public Vector3 GizmoScale = Vector3.One;
}

/// <summary>Puts a deformer on an object: a modifier stack with one bend.</summary>
public static class BendableObjectGenerator
{
    public static (ModifierStack Stack, BendModifier Bend) Generate(GameObject target, BendSettings settings)
    {
        var stack = target.AddComponent<ModifierStack>();
        var bend = target.AddComponent<BendModifier>();
        ModifierStack.GlobalThreading = true;
        stack.ThreadedUpdate = true;
        stack.RecalculateNormals = true;
        bend.GizmoPosition = settings.GizmoPos;
        bend.GizmoRotation = settings.GizmoRot;
        bend.GizmoScale = settings.GizmoScale;
        bend.Angle = settings.Angle;
        bend.Axis = settings.axis;
        bend.DoRegion = settings.DoRegion;
        bend.From = settings.From;
        bend.To = settings.To;
        bend.Dir = settings.Dir;
        stack.Enabled = true;
        bend.ModEnabled = true;
        return (stack, bend);
    }
}
