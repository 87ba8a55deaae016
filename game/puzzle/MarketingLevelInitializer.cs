using Engine;
using Engine.UI;

namespace MarketingThings;

public enum TargetType { Abstract = 0, Book = 1, Sign = 2 }
public enum OuterBoardType { White = 0, Wood = 1 }
public enum InnerBoardColor { Dark = 0, Light = 1 }
public enum InnerBoardType { Simple = 0, Grid = 1 }

/// <summary>How a marketing stage is dressed.</summary>
[Serializable]
public sealed class MarketingLevelConfig
{
    public TargetType TargetType;
    public OuterBoardType OuterBoardType;
    public InnerBoardColor InnerBoardColor;
    public InnerBoardType InnerBoardType;
}

/// <summary>Dresses a marketing stage from its config: board materials and which target is shown.</summary>
public sealed class MarketingLevelInitializer : MonoBehaviour
{
    public Image? abstractBook;
    public Image? book;
    public Image? targetShape;
    public GameObject? sign;
    public GameObject? innerBoard;
    public GameObject? outerBoard;
    public List<Material> innerBoardMats = new();
    public List<Material> outerBoardMats = new();
    public MarketingLevelConfig levelConfig = new();

    protected override void OnEnable()
    {
        SetMaterial(outerBoard, outerBoardMats, levelConfig.OuterBoardType == OuterBoardType.Wood ? 0 : 1);
        int inner = (levelConfig.InnerBoardType == InnerBoardType.Grid ? 2 : 0) + (levelConfig.InnerBoardColor == InnerBoardColor.Light ? 1 : 0);
        SetMaterial(innerBoard, innerBoardMats, inner);
        var type = levelConfig.TargetType;
        Show(abstractBook?.GameObject, type == TargetType.Abstract);
        Show(book?.GameObject, type == TargetType.Book);
        Show(sign, type == TargetType.Sign);
        Show(targetShape?.GameObject, type != TargetType.Sign);
    }

    private static void SetMaterial(GameObject? target, List<Material> materials, int index)
    {
        var renderer = target?.GetComponent<MeshRenderer>();
        if (renderer != null && index < materials.Count) renderer.Material = materials[index];
    }

    private static void Show(GameObject? target, bool shown) => target?.SetActive(shown);
}
