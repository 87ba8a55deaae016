using Engine;
using Engine.UI;
using Platform;
using Zarvo.Core;
using Zarvo.Models;

namespace Zarvo.UI.CrossPromotion;

/// <summary>
/// Plays the cached video of another of the publisher's games with its headline and button; a tap on the
/// button opens that game's store page. Nothing in the game opens it.
/// </summary>
public sealed class CrossPromotionPanel : AutoSingletonComponent<CrossPromotionPanel>
{
    public VideoPlayer? Player { get; set; }
    public Text? HeadlineText { get; set; }
    public Text? ButtonText { get; set; }
    public Image? Image { get; set; }
    public GameObject? CrossPromoObject { get; set; }
#pragma warning disable CS0414 // kept from the template; the store address is built from the bundle id
    private string _storeUrl = "";
#pragma warning restore CS0414

    private GetCrossPromotionResponse? _shown;
    private Routine? _play;

    protected override void OnCreated()
    {
        base.OnCreated();
        DontDestroyOnLoad(GameObject);
        if (Player != null) Subscribe(Player);
    }

    /// <summary>Templates set the player after creation; subscribing again is harmless.</summary>
    internal void Subscribe(VideoPlayer player)
    {
        player.Started -= PlayerOnStarted;
        player.ErrorReceived -= PlayerOnErrorReceived;
        player.Started += PlayerOnStarted;
        player.ErrorReceived += PlayerOnErrorReceived;
    }

    public void Show()
    {
        if (!PreferenceStorage.Instance.HasKey(Constants.CrossPromotionData)) return;
        try
        {
            Log.Instance.Info("Showing Cross Promotion panel...", "Show");
            StopAllRoutines();
            var game = ZarvoCrossPromo.Instance?.Game() ?? throw new InvalidOperationException("no cross promo game is cached");
            _shown = game;
            var player = Player ?? throw new InvalidOperationException("the panel has no video player");
            player.Stop();
            player.Url = "file://" + ZarvoCrossPromo.VideoPath(ZarvoCrossPromo.Instance!.BasePath(), game.GameId, game.Url);
            BackendText.Show(HeadlineText, game.Text, "The cross-promotion Text", "Show");
            BackendText.Show(ButtonText, game.ButtonText, "The cross-promotion ButtonText", "Show");
            _play = StartRoutine(Play());
        }
        catch (Exception e)
        {
            Log.Instance.Exception(e, "Show");
            Hide();
        }
    }

    public void Hide()
    {
        CrossPromoObject?.SetActive(false);
        StopAllRoutines();
        _play = null;
        Player?.Stop();
    }

    public System.Collections.IEnumerator Play()
    {
        CrossPromoObject?.SetActive(true);
        var player = Player!;
        player.Prepare();
        while (!player.IsPrepared)
        {
            if (!player.IsPreparing) yield break;
            yield return null;
        }
        if (Image != null) Image.Texture = player.Texture;
        player.Play();
    }

    public void OnPlayClick()
    {
        try
        {
            var game = _shown ?? ZarvoCrossPromo.Instance?.Game() ?? throw new InvalidOperationException("no cross promo game is shown");
            ZarvoAnalytics.Instance?.LogCrossPromoClick(game.GameId, game.GameName, game.Creative);
            if (ZarvoCrossPromo.StoreAddress(game.AndroidBundleId) is { } address) StorePage.Open(address);
        }
        catch (Exception e)
        {
            Log.Instance.Exception(e, "OnPlayClick");
        }
    }

    private void PlayerOnStarted(VideoPlayer player)
    {
        try
        {
            Log.Instance.Debug("VideoPlayer: started", "PlayerOnStarted");
            var game = _shown ?? throw new InvalidOperationException("no cross promo game is shown");
            ZarvoAnalytics.Instance?.LogCrossPromoImpression(game.GameId, game.GameName, game.Creative);
        }
        catch (Exception e)
        {
            Log.Instance.Exception(e, "PlayerOnStarted");
        }
    }

    private void PlayerOnErrorReceived(VideoPlayer player, string message)
    {
        Log.Instance.Debug("VideoPlayer: error: " + message.ReplaceLineEndings(" "), "PlayerOnErrorReceived");
        Hide();
    }

    protected override void OnDestroy()
    {
        if (Player != null)
        {
            Player.Started -= PlayerOnStarted;
            Player.ErrorReceived -= PlayerOnErrorReceived;
        }
    }
}
