using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using UI;

namespace Velmora3D;

/// <summary>Lets golden stars fall from above the top edge while a special level is played.</summary>
public sealed class StarGenerator : MonoBehaviour
{
    public Prefab star = null!;
    public float starAppearInterval = 0.35f;
    public float moveDuration = 3f;
    public float rotationSpeed = 200f;
    public float rotationDeviation = 120f;
    public float size = 1f;
    public float sizeDeviation = 0.35f;
    public float moveDurationDeviation = 0.6f;
    public Routine? generateRoutine;

    private static readonly Random Random = new();

    protected override void OnEnable()
    {
        GameManager.OnSpecialLevelLoaded += StartGenerating;
        GameManager.OnLevelFinished += StopGenerating;
    }

    protected override void OnDisable()
    {
        GameManager.OnSpecialLevelLoaded -= StartGenerating;
        GameManager.OnLevelFinished -= StopGenerating;
    }

    public void StartGenerating()
    {
        // A second load before a finish must not double the stars.
        StopRoutine(generateRoutine);
        generateRoutine = StartRoutine(Generate());
    }

    public void StopGenerating(bool isSuccessful)
    {
        if (generateRoutine == null) return;
        StopRoutine(generateRoutine);
        generateRoutine = null;
    }

    private IEnumerator Generate()
    {
        var area = (RectTransform)Transform;
        while (true)
        {
            var screen = area.Rect.Size;
            var copy = Instantiate<SpecialLevelStar>(star, Transform);
            var rt = (RectTransform)copy.Transform;
            rt.SetAnchors(Vector2.Zero, Vector2.Zero);
            rt.AnchoredPosition = new Vector2(Random.Next(0, Math.Max(1, (int)screen.X)), 1.02f * screen.Y);
            rt.LocalScale *= size + Range(sizeDeviation);
            copy.duration = moveDuration + Range(moveDurationDeviation);
            copy.rotationSpeed = rotationSpeed + Range(rotationDeviation);
            copy.StartMoving();
            yield return new WaitForSeconds(starAppearInterval);
        }
    }

    private static float Range(float deviation) => (float)(Random.NextDouble() * 2d - 1d) * deviation;

    /// <summary>The generator over the whole parent; it draws nothing itself and takes no presses.</summary>
    public static StarGenerator Build(RectTransform parent)
    {
        var layer = PanelArt.Layer("StarGenerator", parent);
        var generator = layer.GameObject.AddComponent<StarGenerator>();
        generator.star = new Prefab("SpecialLevelStar", SpecialLevelStar.Create);
        return generator;
    }
}

/// <summary>One falling star: it drops to 57 % of the screen height while it turns and fades out.</summary>
public sealed class SpecialLevelStar : MonoBehaviour
{
    public const float EndHeight = 0.57f;

    public float duration;
    public float rotationSpeed;

    public void StartMoving()
    {
        var rt = (RectTransform)Transform;
        var area = ((RectTransform)rt.Parent!).Rect.Size;
        Tween.To(() => rt.AnchoredPositionY, y => rt.AnchoredPositionY = y, EndHeight * area.Y, duration)
            .SetTarget(rt).OnComplete(() => Destroy(GameObject));
        rt.RotateBy(new Vector3(0f, 0f, rotationSpeed), duration);
        var image = GetComponent<Image>()!;
        Tween.To(() => image.Color.A, image.SetAlpha, 0f, duration).SetTarget(image);
    }

    internal static GameObject Create()
    {
        var rt = RectTransform.Create("SpecialLevelStar", null, new Vector2(110f));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = PanelArt.Sprite("star_glow");
        image.RaycastTarget = false;
        rt.GameObject.AddComponent<SpecialLevelStar>();
        return rt.GameObject;
    }
}
