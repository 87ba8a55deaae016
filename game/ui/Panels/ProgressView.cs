using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Data;
using Velmora3D;

namespace UI;

/// <summary>
/// The stage progress column of a level package: a ground mark at the bottom, one mark per further
/// stage above it, and a fill that climbs to the stage being played.
/// </summary>
public sealed class ProgressView : MonoBehaviour
{
    private const float IconSize = 96f;
    private const float IconSpacing = 24f;
    // The fill's own size; the scale table below stretches it from the ground mark to the top mark.
    private static readonly Vector2 FillSize = new(171f, 155f);

    public Prefab shopProgressIconTemplateGround = null!;
    public Prefab shopProgressIconTemplate = null!;
    public VerticalLayoutGroup iconCluster = null!;
    public Prefab fillImageTemplate = null!;
    public Image? fillImage;
    public readonly List<ProgressIcon> progressIcons = new();
    public int currentIconIndex;

    protected override void Awake()
    {
        GameManager.OnLevelStarted += OnLevelStarted;
        GameManager.OnLevelContinued += OnLevelContinued;
        GameManager.OnLevelFinished += OnLevelFinished;
        LevelManager.OnStageInitialized += OnStageInitialized;
    }

    protected override void OnDestroy()
    {
        GameManager.OnLevelStarted -= OnLevelStarted;
        GameManager.OnLevelContinued -= OnLevelContinued;
        GameManager.OnLevelFinished -= OnLevelFinished;
        LevelManager.OnStageInitialized -= OnStageInitialized;
    }

    private void OnLevelStarted()
    {
        Debug.Log("GameManager.IsDuringSpecialLevel " + (GameManager.IsDuringSpecialLevel ? "True" : "False"));
        if (GameManager.IsDuringSpecialLevel) iconCluster.GameObject.SetActive(false);
        else Initialize();
    }

    private void OnLevelContinued()
    {
        Debug.Log(GameObject.ActiveSelf ? "True" : "False");
        iconCluster.GameObject.SetActive(!GameManager.IsDuringSpecialLevel);
    }

    private void OnLevelFinished(bool isSuccessful)
    {
        Debug.Log("GameManager_OnLevelFinished");
        iconCluster.GameObject.SetActive(false);
    }

    private void OnStageInitialized(StageInfo stage)
    {
        // The first stage of a package is shown by the level start's own rebuild, whichever of the two
        // events comes first; so the column advances one mark per later stage.
        if (GameManager.currentStages.Count > 0 && GameManager.currentStages[0] == stage) return;
        UpdateIcons();
    }

    public void Initialize()
    {
        int size = GameSettings.PackageSize;
        if (size == 1 || size > 6)
        {
            GameObject.SetActive(false);
            return;
        }

        if (fillImage != null) DestroyImmediate(fillImage.GameObject.Transform.Parent!.GameObject);
        fillImage = null;
        currentIconIndex = 0;
        foreach (var icon in progressIcons) DestroyImmediate(icon.GameObject);
        progressIcons.Clear();

        var cluster = iconCluster.Transform;
        for (int i = 0; i < size - 1; i++) progressIcons.Insert(0, Instantiate<ProgressIcon>(shopProgressIconTemplate, cluster));
        progressIcons.Insert(0, Instantiate<ProgressIcon>(shopProgressIconTemplateGround, cluster));
        foreach (var icon in progressIcons) icon.SetChecked(false);

        cluster.LocalScale = new Vector3(ClusterScale(size));
        var track = Instantiate(fillImageTemplate, cluster);
        track.Transform.SetAsFirstSibling();
        track.Transform.LocalScale = FillScale(size);
        fillImage = track.Transform.GetChild(0).GetComponent<Image>()!;
        fillImage.FillAmount = 0f;
        track.SetActive(true);

        UpdateIcons();
        iconCluster.GameObject.SetActive(true);
    }

    public void UpdateIcons()
    {
        if (!GameObject.ActiveSelf || currentIconIndex >= progressIcons.Count || fillImage == null) return;
        var fill = fillImage;
        float target = currentIconIndex / (float)(GameSettings.PackageSize - 1);
        Tween.To(() => fill.FillAmount, v => fill.FillAmount = v, target, 1f).SetTarget(fill).OnComplete(() =>
        {
            // Two steps started close together both land here; only marks that exist are checked.
            if (currentIconIndex >= progressIcons.Count) return;
            progressIcons[currentIconIndex].SetChecked(true);
            currentIconIndex++;
        });
    }

    public static float ClusterScale(int packageSize) => packageSize switch
    {
        2 => 2f,
        3 => 1.7f,
        4 => 1.638f,
        5 => 1.1844f,
        _ => 1f,
    };

    public static Vector3 FillScale(int packageSize) => packageSize switch
    {
        2 => new Vector3(0.1751f, 0.77501f, 1f),
        3 => new Vector3(0.1751f, 1.5f, 1f),
        4 => new Vector3(0.1751f, 2.26f, 1f),
        5 => new Vector3(0.1751f, 3f, 1f),
        _ => new Vector3(0.1715823f, 3.803332f, 0.66412f),
    };

    /// <summary>
    /// The column at the parent's left edge, vertically centred: a vertical layout of marks, the ground
    /// mark at the bottom. It builds its marks at the first level start.
    /// </summary>
    public static ProgressView Build(RectTransform parent)
    {
        var root = PanelArt.Rect("ProgressView", parent, new Vector2(220f, 800f), new Vector2(110f, -100f), new Vector2(0f, 0.5f));
        var clusterRect = PanelArt.Rect("IconCluster", root, new Vector2(IconSize, 800f), Vector2.Zero);
        var layout = clusterRect.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = IconSpacing;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        clusterRect.GameObject.SetActive(false);

        var view = root.GameObject.AddComponent<ProgressView>();
        view.iconCluster = layout;
        view.shopProgressIconTemplateGround = new Prefab("ProgressIconGround", () => ProgressIcon.Create("ProgressIconGround", "progress_node_start"));
        view.shopProgressIconTemplate = new Prefab("ProgressIcon", () => ProgressIcon.Create("ProgressIcon", "progress_node"));
        view.fillImageTemplate = new Prefab("ProgressFill", CreateFill);
        return view;
    }

    private static GameObject CreateFill()
    {
        var track = RectTransform.Create("ProgressFill", null, FillSize);
        track.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Color = Color.FromHex("#2B3552").WithAlpha(0.55f);
        trackImage.RaycastTarget = false;
        var fill = PanelArt.Image(track, "Fill", "bar_fill_vertical", FillSize, Vector2.Zero);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = FillOrigin.Bottom;
        return track.GameObject;
    }
}

/// <summary>One mark of the progress column; its check shows once the stage is reached.</summary>
public sealed class ProgressIcon : MonoBehaviour
{
    public Image checkedImage = null!;

    public void SetChecked(bool isChecked) => checkedImage.GameObject.SetActive(isChecked);

    internal static GameObject Create(string name, string sprite)
    {
        var rt = RectTransform.Create(name, null, new Vector2(96f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = PanelArt.Sprite(sprite);
        image.RaycastTarget = false;
        var icon = rt.GameObject.AddComponent<ProgressIcon>();
        icon.checkedImage = PanelArt.Image(rt, "Checked", "progress_node_checked", new Vector2(96f), Vector2.Zero);
        return rt.GameObject;
    }
}
