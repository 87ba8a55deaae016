using System.Numerics;
using Engine;
using Engine.UI;

namespace UI;

/// <summary>
/// A button that buys the removal of ads. Every active one is listed, so that a purchase hides them all.
/// </summary>
public sealed class NoAdsButtonView : MonoBehaviour
{
    public static readonly List<NoAdsButtonView> ActiveNoAdsButtons = new();

    static NoAdsButtonView() => Runtime.Resetting += ActiveNoAdsButtons.Clear;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.OnClick += OnButtonClicked;
    }

    protected override void OnEnable()
    {
        ActiveNoAdsButtons.Add(this);
        if (Velmora3D.AdsController.IsAdFreeUser.Value) HideAll();
    }

    protected override void OnDisable() => ActiveNoAdsButtons.Remove(this);

    /// <summary>Hides every active no-ads button once; hiding one takes it off the list, so a copy is walked.</summary>
    public static void HideAll()
    {
        foreach (var view in ActiveNoAdsButtons.ToArray()) view.GameObject.SetActive(false);
        ActiveNoAdsButtons.Clear();
    }

    public void OnButtonClicked()
    {
        var purchases = Velmora3D.GameManager.Instance?.PurchaseController;
        if (purchases == null)
        {
            Debug.Log("NoAdsButtonView => no store yet");
            return;
        }
        purchases.BuyNoAds(success =>
        {
            if (success) HideAll();
        });
    }

    /// <summary>A round orange "No Ads" button (about 180 units) at the given anchored position of the parent.</summary>
    public static NoAdsButtonView Build(RectTransform parent, Vector2 anchoredPosition, Vector2? anchor = null)
    {
        var button = PanelArt.RoundButton(parent, "NoAdsButton", "button_round_grey", "icon_no_ads", 180f, anchoredPosition, anchor);
        return button.GameObject.AddComponent<NoAdsButtonView>();
    }
}
