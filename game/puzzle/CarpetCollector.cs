using Engine;

namespace Velmora3D;

/// <summary>
/// The trigger box under a carpet that finds the carpets overlapping it. Both collectors of a
/// touching pair report the contact, so the overlap lists come out symmetric.
/// </summary>
public sealed class CarpetCollector : MonoBehaviour, IPointerDownHandler
{
    public Carpet? parentCarpet;

    protected override void OnEnable()
    {
        // Picks skip this layer: a tap goes to the carpet, not to the box under it.
        GameObject.Layer = Physics.IgnoreRaycastLayer;
        parentCarpet = GetComponentInParent<Carpet>();
        if (parentCarpet == null) return;
        parentCarpet.LocalOverlapCarpets.Clear();
        parentCarpet.LocalOverlapCarpets.Add(parentCarpet);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (parentCarpet == null || other.GetComponent<CarpetCollector>() == null) return;
        var carpet = other.GetComponentInParent<Carpet>();
        if (carpet != null && !parentCarpet.LocalOverlapCarpets.Contains(carpet)) parentCarpet.LocalOverlapCarpets.Add(carpet);
    }

    public void OnPointerDown(PointerEventData eventData) => Debug.Log(Name);
}
