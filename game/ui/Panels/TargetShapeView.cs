using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora3D;

namespace UI;

/// <summary>The picture of the solved stage in its book frame; the frame turns purple on a special level.</summary>
public sealed class TargetShapeView : MonoBehaviour
{
    public const string PicturePath = "TargetShapes/{0}";

    // Where the picture sits on the frame sprite, in its pixels from the top left.
    private const float FrameSize = 512f, PictureX = 106f, PictureY = 72f, PictureSize = 344f;

    public Sprite? _defaultBook;
    public Sprite? _specialLevelBook;
    public Image _bookImage = null!;
    public Image _targetShape = null!;
    public GameObject _specialLevelText = null!;

    protected override void OnEnable() => LevelManager.OnStageInitialized += OnStageInitialized;

    protected override void OnDisable() => LevelManager.OnStageInitialized -= OnStageInitialized;

    private void OnStageInitialized(StageInfo stage)
    {
        bool special = GameManager.IsDuringSpecialLevel;
        _bookImage.Sprite = special ? _specialLevelBook : _defaultBook;
        var picture = Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, PicturePath, GameManager.CurrentLevelId));
        _targetShape.Sprite = picture;
        // Without a picture the frame stays empty rather than showing a blank block.
        _targetShape.Enabled = picture != null;
        _specialLevelText.SetActive(special);
    }

    /// <summary>
    /// The book at the parent's top left corner with the picture on its page and, below it, the
    /// "Special Level!" label of special levels.
    /// </summary>
    public static TargetShapeView Build(RectTransform parent)
    {
        const float size = 340f;
        var book = PanelArt.Image(parent, "TargetShapeView", "book_frame", new Vector2(size), new Vector2(40f + size / 2f, -200f - size / 2f),
            anchor: new Vector2(0f, 1f));
        var picture = PanelArt.Image(book.Transform, "TargetShape", "book_frame", Vector2.Zero, Vector2.Zero);
        var rt = picture.RectTransform;
        rt.SetAnchors(new Vector2(PictureX / FrameSize, 1f - (PictureY + PictureSize) / FrameSize),
            new Vector2((PictureX + PictureSize) / FrameSize, 1f - PictureY / FrameSize));
        rt.SizeDelta = Vector2.Zero;
        picture.Sprite = null;
        picture.PreserveAspect = true;
        picture.Enabled = false;

        var label = PanelArt.Label(book.Transform, "SpecialLevelText", "Special Level!", new Vector2(420f, 70f), new Vector2(0f, -size / 2f - 20f),
            46f, Color.White, PanelArt.PurpleDark);
        label.GameObject.SetActive(false);

        var view = book.GameObject.AddComponent<TargetShapeView>();
        view._defaultBook = book.Sprite;
        view._specialLevelBook = PanelArt.Sprite("book_frame_special");
        view._bookImage = book;
        view._targetShape = picture;
        view._specialLevelText = label.GameObject;
        return view;
    }
}
