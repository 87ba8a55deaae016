using System.Text.Json;
using Engine;
using Zarvo.Core;
using Zarvo.Models;
using Zarvo.UI.CrossPromotion;

namespace Zarvo.UI;

/// <summary>
/// For testers: fills the cross-promotion cache from an answer file, as a promotion request and a video
/// download would, and shows the panel. The file is JSON: <c>{"games": [ {reply}, ... ], "video": "clip.mp4"}</c>,
/// the video path relative to the file.
/// </summary>
public static class CrossPromotionDebug
{
    private sealed class Answer
    {
        public List<GetCrossPromotionResponse> Games { get; set; } = [];
        public string Video { get; set; } = "";
    }

    /// <summary>An answer is a few replies of text; a clip a short video.</summary>
    public const long MaxAnswerBytes = 1024 * 1024;
    public const long MaxVideoBytes = 64L * 1024 * 1024;

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Loads the answer file and shows the panel; false, with an error line, when the file cannot be used.</summary>
    public static bool LoadAndShow(string answerFile)
    {
        Answer answer;
        byte[] video;
        try
        {
            var text = BoundedFile.ReadAllText(answerFile, MaxAnswerBytes, out var why, emptyIsFault: true) ?? throw new IOException(why);
            answer = JsonSerializer.Deserialize<Answer>(text, Options) ?? throw new JsonException("the answer is null");
            if (answer.Games == null || answer.Games.Any(g => g == null)) throw new JsonException("\"games\" must be a list of replies");
            string folder = Path.GetDirectoryName(Path.GetFullPath(answerFile)) ?? ".";
            var clip = Path.Combine(folder, answer.Video ?? "");
            video = BoundedFile.ReadAllBytes(clip, MaxVideoBytes, out why, emptyIsFault: true) ?? throw new IOException($"the video {clip}: {why}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"CrossPromotionDebug => {answerFile}: {e.Message.ReplaceLineEndings(" ")}");
            return false;
        }

        var state = ZarvoCrossPromo.Instance!;
        state.OnGetCrossPromotionResponse(answer.Games);
        if (state.Game() is not { } game) return false;
        PreferenceStorage.Instance.SetReplyString(Constants.CrossPromotionData, JsonSerializer.Serialize(game));
        state.OnVideoDownloadComplete(video);
        if (!state.IsReady()) return false;

        // Looked up, not asked for: asking would make an empty panel without the template's parts.
        var panel = EngineObject.FindObjectOfType<CrossPromotionPanel>(includeInactive: true)
            ?? EngineObject.Instantiate<CrossPromotionPanel>(CrossPromotionTemplates.Panel);
        panel.Show();
        return true;
    }
}
