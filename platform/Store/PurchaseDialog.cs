using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform.Store;

/// <summary>
/// The store's own purchase sheet, drawn over everything: the product, its price and Buy, Cancel and
/// Decline (the payment refused). It takes every press while open, and answers once.
/// </summary>
public sealed class PurchaseDialog : MonoBehaviour
{
    /// <summary>Over everything, ads included: the store's sheet is the system's own.</summary>
    public const int SortOrder = 32000;

    private Action<PurchaseAnswer>? _answered;

    public Product? Product { get; private set; }

    internal static PurchaseDialog Open(Product product, Action<PurchaseAnswer> answered)
    {
        var canvas = Canvas.Create("StorePurchaseDialog", SortOrder);
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;
        var dim = RectTransform.Create("Dim", canvas.Transform);
        dim.Stretch();
        dim.GameObject.AddComponent<Image>().Color = new Color(0.04f, 0.05f, 0.09f, 0.72f);

        // A bottom sheet, as a phone's store shows it.
        var sheet = RectTransform.Create("Sheet", canvas.Transform, new Vector2(1000f, 760f));
        sheet.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        sheet.Pivot = new Vector2(0.5f, 0f);
        sheet.AnchoredPosition = new Vector2(0f, 40f);
        var face = sheet.GameObject.AddComponent<Image>();
        face.Sprite = Sprite.RoundedRect(44);
        face.Type = ImageType.Sliced;
        face.Color = Color.FromHex("#FFFFFF");

        var ink = Color.FromHex("#202124");
        var soft = Color.FromHex("#5F6368");
        Text.Create(sheet, "Store", "Local Store", new Vector2(900f, 60f), new Vector2(0f, 310f), 38f, soft, TextAnchor.MiddleLeft).Wrap = false;
        Text.Create(sheet, "Title", product.Metadata.Title.Length > 0 ? product.Metadata.Title : product.Definition.Id,
            new Vector2(900f, 90f), new Vector2(0f, 230f), 60f, ink, TextAnchor.MiddleLeft).Wrap = false;
        Text.Create(sheet, "Description", product.Metadata.Description, new Vector2(900f, 110f), new Vector2(0f, 125f), 40f, soft, TextAnchor.UpperLeft);
        Text.Create(sheet, "Price", product.Metadata.Price, new Vector2(900f, 80f), new Vector2(0f, 30f), 56f, ink, TextAnchor.MiddleRight).Wrap = false;

        var dialog = canvas.GameObject.AddComponent<PurchaseDialog>();
        dialog.Product = product;
        dialog._answered = answered;
        dialog.AddButton(sheet, "Buy", "Buy", Color.FromHex("#01875F"), Color.White, new Vector2(0f, -110f), new Vector2(900f, 130f), PurchaseAnswer.Buy);
        dialog.AddButton(sheet, "Cancel", "Cancel", Color.FromHex("#E8EAED"), ink, new Vector2(-232f, -270f), new Vector2(436f, 120f), PurchaseAnswer.Cancel);
        dialog.AddButton(sheet, "Decline", "Decline payment", Color.FromHex("#FCE8E6"), Color.FromHex("#C5221F"), new Vector2(232f, -270f), new Vector2(436f, 120f), PurchaseAnswer.Decline);
        Debug.Log($"LocalStore => purchase dialog for {product.Definition.Id} ({product.Metadata.Price})");
        return dialog;
    }

    /// <summary>Answers the dialog, as its buttons do; a second answer is ignored.</summary>
    public void Answer(PurchaseAnswer answer)
    {
        var answered = _answered;
        if (answered == null) return;
        _answered = null;
        Debug.Log($"LocalStore => purchase dialog answered: {answer}");
        Dismiss();
        answered(answer);
    }

    internal void Dismiss()
    {
        _answered = null;
        if (IsAlive) Destroy(GameObject);
    }

    private void AddButton(RectTransform parent, string name, string label, Color fill, Color ink, Vector2 position, Vector2 size, PurchaseAnswer answer)
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.AnchoredPosition = position;
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = Sprite.RoundedRect(30);
        image.Type = ImageType.Sliced;
        image.Color = fill;
        Text.Create(rt, "Label", label, size, Vector2.Zero, 46f, ink, TextAnchor.MiddleCenter).Wrap = false;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick += () => Answer(answer);
    }
}
