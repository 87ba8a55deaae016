using Engine;

namespace Velmora3D;

/// <summary>
/// The trigger box under a carpet that finds the carpets overlapping it. Both collectors of a
/// touching pair report the contact, so the overlap lists come out symmetric.
/// </summary>
public sealed class CarpetCollector : MonoBehaviour, IPointerDownHandler
{
    public Carpet? parentCarpet;

    // The carpets of the parent's list, so a contact costs no search of it: on a crowded board
    // every collector touches every other, and searching the list each time made the start cubic.
    private readonly HashSet<Carpet> _listed = new();

    protected override void OnEnable()
    {
        // Picks skip this layer: a tap goes to the carpet, not to the box under it.
        GameObject.Layer = Physics.IgnoreRaycastLayer;
        parentCarpet = GetComponentInParent<Carpet>();
        if (parentCarpet == null) return;
        parentCarpet.LocalOverlapCarpets.Clear();
        parentCarpet.LocalOverlapCarpets.Add(parentCarpet);
        _listed.Clear();
        _listed.Add(parentCarpet);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (parentCarpet == null || other.GetComponent<CarpetCollector>() == null) return;
        var carpet = other.GetComponentInParent<Carpet>();
        if (carpet == null) return;
        var list = parentCarpet.LocalOverlapCarpets;
        // Others may add to the list too (the marketing overlaps); then the set is taken afresh.
        if (_listed.Count != list.Count)
        {
            _listed.Clear();
            _listed.UnionWith(list);
        }
        if (_listed.Add(carpet)) list.Add(carpet);
    }

    public void OnPointerDown(PointerEventData eventData) => Debug.Log(Name);
}
