using System.Numerics;
using Engine;
using Platform;
using Zarvo.Core;
using Zarvo.UI.RateUS;

namespace Zarvo.UI;

/// <summary>
/// The template "RateUS": the rate-us panel over the game, hidden until the review trigger opens it. Its
/// buttons answer through the review component; the object survives scene loads.
/// </summary>
public static class RateUsTemplate
{
    public const int SortOrder = 1800;

    public static GameObject Build()
    {
        var canvas = OptinLook.Canvas("RateUS", SortOrder);
        canvas.GameObject.SetActive(false);
        var panel = canvas.GameObject.AddComponent<RateUsPanelMiddle>();
        var content = OptinLook.Root(canvas.Transform, "Panel", out _);
        PromptLook.Dim(content);
        var card = PromptLook.Card(content, new Vector2(860f, 900f));
        var ribbon = PromptLook.Picture(card, "Ribbon", "ribbon_red", new Vector2(820f, 150f), new Vector2(0f, 440f));
        PromptLook.Title(ribbon.Transform, "Title", "Enjoying the game?", new Vector2(680f, 120f), new Vector2(0f, 12f), 62f, Color.FromHex("#9C2430"));
        for (int i = 0; i < 5; i++)
        {
            var star = PromptLook.Picture(card, "Star" + i, "star_filled", new Vector2(i == 2 ? 140f : 115f), new Vector2((i - 2) * 140f, 230f - Math.Abs(i - 2) * 18f));
            star.RectTransform.ZRotation = (2 - i) * 8f;
        }
        panel._reviewText = PromptLook.Label(card, "ReviewText", "", new Vector2(760f, 140f), new Vector2(0f, 50f), 56f, PromptLook.Ink);
        var yes = PromptLook.TextButton(card, "YesButton", "Rate", "button_green", new Vector2(600f, 150f), new Vector2(0f, -150f));
        var no = PromptLook.TextButton(card, "NoButton", "Not now", "button_grey", new Vector2(600f, 120f), new Vector2(0f, -310f));
        panel._yesButton = yes;
        panel._noButton = no;
        // The panel's own text, kept when the configured one is refused.
        panel._reviewText.Value = "Please rate us";
        panel.Panel = content.GameObject;
        // Bound when pressed, so the review component may come into being after the panel.
        yes.OnClick += () => ZarvoReview.Instance?.OnYesButtonClicked();
        no.OnClick += () => ZarvoReview.Instance?.OnNoButtonClicked();
        content.GameObject.SetActive(false);
        canvas.GameObject.AddComponent<RateUsPanelLink>();
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        canvas.GameObject.SetActive(true);
        return canvas.GameObject;
    }
}

/// <summary>
/// Hands the panel to the review component when the panel's object wakes: the two come from different
/// templates, so the reference cannot be set in either.
/// </summary>
public sealed class RateUsPanelLink : MonoBehaviour
{
    protected override void Awake()
    {
        if (GetComponent<RateUsPanelMiddle>() is { } panel && ZarvoReview.Instance is { } review && !review.RateUsPanel.IsAlive())
            review.RateUsPanel = panel;
    }
}
