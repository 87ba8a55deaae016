using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform;

public enum ReviewErrorCode { NoError, PlayStoreNotFound, ErrorRequestingFlow, ErrorLaunchingFlow }

/// <summary>An asynchronous review step; a routine waits for it by yielding it.</summary>
public sealed class ReviewOperation<T> : IEnumerator where T : class
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    internal void Complete(T? result, ReviewErrorCode error)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}

/// <summary>A prepared review flow; it can be launched once.</summary>
public sealed class PlayReviewInfo
{
    internal bool Used { get; set; }
}

/// <summary>Nothing: a launched review reports only that it has ended.</summary>
public sealed class ReviewDone
{
    internal static readonly ReviewDone Instance = new();
}

/// <summary>
/// The stand-in for the store's in-app review: preparing a flow completes on the next frame, and
/// launching it shows a rating prompt in the window (five stars, Submit and Not now). The launch ends
/// when the player closes the prompt; what they chose is written to logs/review.jsonl. As on the store,
/// the game is never told the rating.
/// </summary>
public sealed class ReviewManager
{
    public const string LogFileName = "review.jsonl";
    public const int SortOrder = 3000;

    public ReviewOperation<PlayReviewInfo> RequestReviewFlow()
    {
        var operation = new ReviewOperation<PlayReviewInfo>();
        MainThread.Post(() => operation.Complete(new PlayReviewInfo(), ReviewErrorCode.NoError));
        return operation;
    }

    public ReviewOperation<ReviewDone> LaunchReviewFlow(PlayReviewInfo? info)
    {
        var operation = new ReviewOperation<ReviewDone>();
        if (info == null || info.Used)
        {
            MainThread.Post(() => operation.Complete(null, ReviewErrorCode.ErrorLaunchingFlow));
            return operation;
        }
        info.Used = true;
        JsonLines.Append(LogFileName, "shown");
        ReviewPrompt.Show(stars =>
        {
            JsonLines.Append(LogFileName, stars > 0 ? "rated" : "dismissed", [JsonLines.Field("stars", stars)]);
            operation.Complete(ReviewDone.Instance, ReviewErrorCode.NoError);
        });
        return operation;
    }
}

/// <summary>The rating prompt drawn over the game.</summary>
public sealed class ReviewPrompt : MonoBehaviour
{
    private readonly List<Image> _stars = new();
    private Button? _submit;
    private Action<int>? _closed;

    public int Stars { get; private set; }

    internal static ReviewPrompt Show(Action<int> closed)
    {
        var canvas = PromptLook.CreateCanvas("ReviewPrompt", ReviewManager.SortOrder);
        DontDestroyOnLoad(canvas.GameObject);
        var prompt = canvas.GameObject.AddComponent<ReviewPrompt>();
        prompt._closed = closed;
        PromptLook.Dim(canvas.Transform, 0.6f);
        var card = PromptLook.Card(canvas.Transform, new Vector2(860f, 760f));
        PromptLook.Picture(card, "Icon", "app_icon", new Vector2(150f), new Vector2(0f, 250f));
        PromptLook.Label(card, "Title", $"Enjoying {Application.ProductName}?", new Vector2(760f, 90f), new Vector2(0f, 120f), 56f);
        PromptLook.Label(card, "Desc", "Tap a star to rate it on the store.", new Vector2(760f, 70f), new Vector2(0f, 40f), 38f, PromptLook.Soft);
        for (int i = 0; i < 5; i++)
        {
            int stars = i + 1;
            var star = PromptLook.Picture(card, "Star" + stars, "star_empty", new Vector2(120f), new Vector2((i - 2) * 140f, -80f), takesPresses: true);
            star.GameObject.AddComponent<Button>().OnClick += () => prompt.Rate(stars);
            prompt._stars.Add(star);
        }
        var later = PromptLook.TextButton(card, "NotNow", "Not now", "button_grey", new Vector2(340f, 130f), new Vector2(-190f, -260f));
        later.OnClick += () => prompt.Close(0);
        prompt._submit = PromptLook.TextButton(card, "Submit", "Submit", "button_green", new Vector2(340f, 130f), new Vector2(190f, -260f));
        prompt._submit.Interactable = false;
        prompt._submit.OnClick += () => prompt.Close(prompt.Stars);
        return prompt;
    }

    public void Rate(int stars)
    {
        Stars = Math.Clamp(stars, 1, 5);
        for (int i = 0; i < _stars.Count; i++) _stars[i].Sprite = PromptLook.Sprite(i < Stars ? "star_filled" : "star_empty");
        if (_submit != null) _submit.Interactable = true;
    }

    private void Close(int stars)
    {
        var closed = _closed;
        _closed = null;
        if (closed == null) return;
        Destroy(GameObject);
        closed(stars);
    }
}
