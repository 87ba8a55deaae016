using Core.Helper;
using Data;

namespace Velmora3D;

/// <summary>
/// Switches the level order to one of three alternative lists after certain slow levels (solved stages 9,
/// 17 and 27 taking longer than 20, 30 and 21 s), and keeps the switch in stored preferences.
/// </summary>
public sealed class ConfigController
{
    private readonly SavedBool _isLevel9Above20 = new("ConfigController-IsLevel9Above20Key", false);
    private readonly SavedBool _isLevel17Above30 = new("ConfigController-IsLevel17Above30Key", false);
    private readonly SavedBool _isLevel27Above21 = new("ConfigController-IsLevel27Above21", false);

    public ConfigController()
    {
        GameManager.OnLevelFinished += OnLevelFinished;
        UpdateLevelOrderConfig();
    }

    /// <summary>The first flag that is set picks the list; none leaves the order as it is.</summary>
    public void UpdateLevelOrderConfig()
    {
        if (_isLevel9Above20) GameSettings.LevelOrder = GameSettings.LevelOrder_Level9_Above20;
        else if (_isLevel17Above30) GameSettings.LevelOrder = GameSettings.LevelOrder_Level17_Above30;
        else if (_isLevel27Above21) GameSettings.LevelOrder = GameSettings.LevelOrder_Level27_Above21;
    }

    internal void OnLevelFinished(bool won)
    {
        if (!won) return;
        int progress = GameManager.PlayedLevelCount.Value;
        float duration = GameManager.LevelFinishDuration;
        if (progress == 9 && duration > 20f) Switch(_isLevel9Above20);
        else if (progress == 17 && duration > 30f) Switch(_isLevel17Above30);
        else if (progress == 27 && duration > 21f) Switch(_isLevel27Above21);
    }

    private void Switch(SavedBool flag)
    {
        flag.Value = true;
        UpdateLevelOrderConfig();
    }
}
