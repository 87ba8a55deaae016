using System.Collections;
using System.Numerics;
using Brevant.RoutineSystem;
using Engine;
using Engine.Tweening;
using Helper;
using Velmora3D.Levels;

namespace Velmora3D;

public enum RollingAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// The puzzle piece: a flat sheet that starts rolled up and is unrolled or rolled back by a tap.
/// The roll is a bend whose fold line a tween moves along the carpet; the bend angle shrinks with
/// the part still wound, so the roll keeps its radius.
/// </summary>
public sealed class Carpet : MonoBehaviour, IPointerDownHandler
{
    public const float UnrollDuration = 0.95f;
    public const float RollDuration = 0.4f;
    /// <summary>Height each order step lifts an unrolled carpet, so later carpets lie on top.</summary>
    public const float LiftPerOrder = 0.003f;
    public const float RollBackInterval = 0.12f;

    // One step below 0.8 in single precision, as the unroll pattern has always been timed.
    private static readonly float UnrollVibrationDuration = BitConverter.Int32BitsToSingle(0x3F4CCCCC);

    // Authored.
    public BendSettings BendSettings = new();
    public int CarpetLayerIndex;
    public int OpenOffset;
    public List<Carpet> LocalOverlapCarpetsMarketing = new();

    // Run time.
    public List<Carpet> LocalOverlapCarpets = new();
    public List<Carpet> GlobalOverlapCarpets = new();
    public MeshCollider RolledmeshCollider = null!;
    public MeshCollider UnrolledMeshCollider = null!;
    public ModifierStack modifyObject = null!;
    public BendModifier bend = null!;
    public Tween? bendTween;
    /// <summary>R: the gizmo component along the rolling axis when rolled, signed.</summary>
    public float RolledGizmoPos;
    public float bendAngle;
    public Vector3 UnrolledPos;
    public bool isPermanentlyUnrolled;

    public int carpetOrder { get; set; }
    public RollingAxis rollingAxis { get; set; }
    public bool isUnrolled { get; set; }
    public bool IsUnrollCompleted { get; set; }

    public static event Action<Carpet>? OnOpenStarted;
    public static event Action<Carpet>? OnCloseStarted;
    public static event Action? OnUnrollCompleted;

    /// <summary>
    /// True while a panel over the board takes the player's attention (the follow-us panel sets it);
    /// taps on carpets wait until it closes.
    /// </summary>
    public static Func<bool> IsTapBlocked { get; set; } = NotBlocked;

    private static bool NotBlocked() => false;

    static Carpet() => Runtime.Resetting += () =>
    {
        OnOpenStarted = null;
        OnCloseStarted = null;
        OnUnrollCompleted = null;
        IsTapBlocked = NotBlocked;
    };

    private MeshRenderer? _renderer;
    private Action? _updateAngle;

    private int VibrationId => GameObject.GetHashCode();

    /// <summary>The authoring set-up: colliders, a resting bend modifier and a kinematic body.</summary>
    public void Reset()
    {
        var go = GameObject;
        UnrolledMeshCollider = go.AddComponent<MeshCollider>();
        RolledmeshCollider = go.AddComponent<MeshCollider>();
        var flat = GetComponent<MeshFilter>()?.Mesh;
        UnrolledMeshCollider.SharedMesh = flat;
        RolledmeshCollider.SharedMesh = flat;
        var authored = go.AddComponent<BendModifier>();
        authored.GizmoScale = new Vector3(1f, 0.7f, 1f);
        UnrolledMeshCollider.Convex = true;
        UnrolledMeshCollider.IsTrigger = true;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = true;
        if (!LocalOverlapCarpets.Contains(this)) LocalOverlapCarpets.Add(this);
    }

    /// <summary>Removes the carpet and everything its set-up added.</summary>
    public void DestroyWithRequirements()
    {
        Debug.Log("destroyed");
        DestroyImmediate(UnrolledMeshCollider);
        DestroyImmediate(RolledmeshCollider);
        DestroyImmediate(GetComponent<Rigidbody>());
        foreach (var b in GameObject.GetComponents<BendModifier>()) DestroyImmediate(b);
        DestroyImmediate(GetComponent<ModifierStack>());
        DestroyImmediate(this);
    }

    /// <summary>Prepares the carpet when its level starts: deformer, rolling axis, rolled tap target.</summary>
    public void Initialize()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null) _renderer.Enabled = false;
        (modifyObject, bend) = BendableObjectGenerator.Generate(GameObject, BendSettings);
        UnrolledMeshCollider.SharedMesh = RolledmeshCollider.SharedMesh;
        (rollingAxis, RolledGizmoPos) = ChooseRollingAxis(bend.GizmoPosition);
        if (FindObjectOfType<MarketingThings.MarketingLevelInitializer>() != null)
            foreach (var c in LocalOverlapCarpetsMarketing)
                if (!LocalOverlapCarpets.Contains(c)) LocalOverlapCarpets.Add(c);
        isUnrolled = false;
        IsUnrollCompleted = false;
        isPermanentlyUnrolled = false;
        UnrolledMeshCollider.Enabled = false;
        UnrolledPos = Transform.Position;
        GlobalOverlapCarpets.Clear();
        bendAngle = bend.Angle;
        // The renderer stays hidden until the rolled shape exists, so the flat sheet never flashes.
        RoutineManager.DoAfterFixedUpdate(() =>
        {
            if (!IsAlive) return;
            if (_renderer != null) _renderer.Enabled = true;
            modifyObject.BakeInto(RolledmeshCollider);
            CloseModify();
        });
    }

    public void OnPointerDown(PointerEventData eventData) => Tap();

    /// <summary>A tap: unrolls a rolled carpet, rolls back an unrolled one and those laid over it later.</summary>
    public void Tap()
    {
        if (LevelManager.IsLevelFinished || LevelManager.IsStageFinished || IsTapBlocked() || isPermanentlyUnrolled) return;
        if (isUnrolled) StartRoutine(RollOverlapCarpets());
        else Open();
    }

    public void Open()
    {
        if (isPermanentlyUnrolled) return;
        VibrationController.UnrollVibrate(VibrationId, 0.33f, 0.25f, UnrollVibrationDuration);
        bendTween?.Kill(false);
        EnableModify();
        isUnrolled = true;
        RolledmeshCollider.Enabled = false;
        UnrolledMeshCollider.Enabled = true;
        StartUnroll();
    }

    /// <summary>Lays the carpet for good (a hint): taps and roll-backs leave it alone from now on.</summary>
    public void OpenPermanent()
    {
        VibrationController.UnrollVibrate(VibrationId, 0.33f, 0.25f, UnrollVibrationDuration);
        bendTween?.Kill(false);
        EnableModify();
        isPermanentlyUnrolled = true;
        isUnrolled = true;
        StartUnroll();
    }

    private void StartUnroll()
    {
        StampAndLift();
        OnOpenStarted?.Invoke(this);
        bendTween = Tween.To(GetGizmo, SetGizmo, OpenTarget(OpenOffset), UnrollDuration)
            .OnUpdate(_updateAngle ??= UpdateAngle)
            .OnComplete(UnrollCompleted)
            .SetTarget(this);
    }

    private void StampAndLift()
    {
        carpetOrder = LevelManager.carpetOrder;
        LevelManager.carpetOrder++;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, UnrolledPos.Y + carpetOrder * LiftPerOrder, p.Z);
    }

    private void UnrollCompleted()
    {
        IsUnrollCompleted = true;
        Snap(OpenTarget(OpenOffset + 1));
        UnrolledMeshCollider.Enabled = true;
        StartRoutine(CloseModifyRoutine());
        OnUnrollCompleted?.Invoke();
    }

    /// <summary>Rolls the carpet back up; the argument is not used.</summary>
    public void Close(bool isRequestFromHint)
    {
        if (isPermanentlyUnrolled) return;
        VibrationController.RollVibrate(VibrationId, 0.17f, 0.26f, 0.4f);
        bendTween?.Kill(false);
        EnableModify();
        isUnrolled = false;
        IsUnrollCompleted = false;
        OnCloseStarted?.Invoke(this);
        // The unrolled collider stays the tap target meanwhile: a tap unrolls again from where the fold is.
        bendTween = Tween.To(GetGizmo, SetGizmo, RolledGizmoPos, RollDuration)
            .OnUpdate(_updateAngle ??= UpdateAngle)
            .OnComplete(RollBackCompleted)
            .SetTarget(this);
    }

    private void RollBackCompleted()
    {
        Snap(RolledGizmoPos);
        RoutineManager.DoAfterFixedUpdate(() =>
        {
            if (IsAlive) RolledmeshCollider.Enabled = true;
        });
        UnrolledMeshCollider.Enabled = false;
        StartRoutine(CloseModifyRoutine());
    }

    /// <summary>Lays the carpet unrolled at once, without animation or event.</summary>
    public void SetOpenAtStart()
    {
        isUnrolled = true;
        EnableModify();
        RolledmeshCollider.Enabled = false;
        UnrolledMeshCollider.Enabled = true;
        StampAndLift();
        bend.Angle = 0f;
        IsUnrollCompleted = true;
        Snap(OpenTarget(OpenOffset + 1));
        StartRoutine(CloseModifyRoutine());
    }

    /// <summary>Rolls back this carpet and the carpets laid over it since, latest first.</summary>
    public IEnumerator RollOverlapCarpets()
    {
        Collect();
        SortByOrderDescending(GlobalOverlapCarpets);
        // A copy: another tap may collect again while this one waits between roll-backs.
        var order = GlobalOverlapCarpets.ToArray();
        foreach (var c in order)
        {
            if (!c.isUnrolled || c.carpetOrder < carpetOrder) continue;
            c.Close(false);
            yield return new WaitForSeconds(RollBackInterval);
        }
        yield return null;
    }

    /// <summary>
    /// Fills <see cref="GlobalOverlapCarpets"/> in three passes: this carpet's overlaps, theirs, and theirs.
    /// A carpet already collected is not searched again.
    /// </summary>
    public void Collect()
    {
        GlobalOverlapCarpets.Clear();
        foreach (var a in LocalOverlapCarpets)
        {
            if (!ControlAndAdd(this, a)) continue;
            foreach (var b in a.LocalOverlapCarpets)
            {
                if (!ControlAndAdd(a, b)) continue;
                foreach (var c in b.LocalOverlapCarpets) ControlAndAdd(b, c);
            }
        }
    }

    /// <summary>Adds the other carpet when it is unrolled, not collected yet, and laid no earlier than the main one.</summary>
    public bool ControlAndAdd(Carpet mainCarpet, Carpet otherCarpet)
    {
        if (!otherCarpet.isUnrolled || GlobalOverlapCarpets.Contains(otherCarpet) || otherCarpet.carpetOrder < mainCarpet.carpetOrder) return false;
        GlobalOverlapCarpets.Add(otherCarpet);
        return true;
    }

    /// <summary>Writes the gizmo position component of the rolling axis.</summary>
    public void Snap(float rolledGizmo) => SetGizmo(rolledGizmo);

    public void CloseModify()
    {
        modifyObject.Enabled = false;
        bend.ModEnabled = false;
    }

    public IEnumerator CloseModifyRoutine()
    {
        yield return null;
        CloseModify();
    }

    private void EnableModify()
    {
        modifyObject.Enabled = true;
        bend.ModEnabled = true;
    }

    private void UpdateAngle()
    {
        EnableModify();
        bend.Angle = RollAngle(bendAngle, RolledGizmoPos, GetGizmo());
    }

    private float OpenTarget(int offset) => -(RolledGizmoPos + Mathf.Sign(RolledGizmoPos) * offset);

    private float GetGizmo()
    {
        var g = bend.GizmoPosition;
        return rollingAxis switch { RollingAxis.X => g.X, RollingAxis.Y => g.Y, _ => g.Z };
    }

    private void SetGizmo(float value)
    {
        var g = bend.GizmoPosition;
        bend.GizmoPosition = rollingAxis switch
        {
            RollingAxis.X => g with { X = value },
            RollingAxis.Y => g with { Y = value },
            _ => g with { Z = value },
        };
    }

    /// <summary>
    /// The bend angle with the fold at g: the full angle at R, none at −R, and negative beyond
    /// (where no part of the sheet is left in the bend region).
    /// </summary>
    public static float RollAngle(float rolledAngle, float r, float g) => rolledAngle * (1f - MathF.Abs((r - g) / (2f * r)));

    /// <summary>The rolling axis and R from the rolled gizmo position: the largest component, ties to the later axis.</summary>
    public static (RollingAxis Axis, float R) ChooseRollingAxis(Vector3 gizmo)
    {
        var (axis, r) = StageTemplate.RollingAxisOf(gizmo);
        return ((RollingAxis)(int)axis, r);
    }

    /// <summary>Latest stamp first; equal stamps keep their order (a stable insertion sort, in place).</summary>
    internal static void SortByOrderDescending(List<Carpet> carpets)
    {
        for (int i = 1; i < carpets.Count; i++)
        {
            var c = carpets[i];
            int j = i - 1;
            while (j >= 0 && carpets[j].carpetOrder < c.carpetOrder)
            {
                carpets[j + 1] = carpets[j];
                j--;
            }
            carpets[j + 1] = c;
        }
    }
}
