/*
 * Turns level results and custom moments of the game into show attempts on the live prompt
 * instance. The level and custom methods read the configured place, decide whether the moment fits
 * it, and go through EnablePopupStatic to EnablePopup, which makes the remaining checks. Without a
 * live instance nothing is attempted.
 */
using Engine;
using Zarvo.Core;

namespace Zarvo.UI.IDFAOptin;

// The static entry points: the places of the game and the SDK that ask for the prompt.
public sealed partial class IDFAOptinUI
{
    public static void EnablePopupStatic(string testId, OptinPlace where)
    {
        if (Instance.IsAlive()) Instance!.EnablePopup(testId, where);
    }

    public static bool OnLevelWin(int progress)
    {
        if (!Instance.IsAlive()) return false;
        var place = CurrentTestPlace;
        // A win counts one higher than a loss: Level1 matches progress 2 here but 1 in
        // OnLevelLose. WasShown lets later wins try again, within the occurrence limit.
        bool attempt = place switch
        {
            OptinPlace.SessionStart => true,
            OptinPlace.Level1 => progress == 2 || Instance!.WasShown(),
            OptinPlace.Level2 => progress == 3 || Instance!.WasShown(),
            OptinPlace.FirstWin => progress == 2,
            OptinPlace.SecondLevelInSession => ZarvoAnalytics.Instance?.SessionCompletedLevelCount == 2,
            _ => false,
        };
        if (!attempt) return false;
        EnablePopupStatic(Instance!.CurrentTestIdentifier, place);
        // True means an attempt was made; EnablePopup may still have refused it.
        return true;
    }

    public static void OnLevelLose(int progress)
    {
        if (!Instance.IsAlive()) return;
        var place = CurrentTestPlace;
        bool attempt = place switch
        {
            OptinPlace.SessionStart => true,
            OptinPlace.Level1 => progress == 1 || Instance!.WasShown(),
            OptinPlace.Level2 => progress == 2 || Instance!.WasShown(),
            _ => false,
        };
        if (attempt) EnablePopupStatic(Instance!.CurrentTestIdentifier, place);
    }

    public static bool OnCustomPlace()
    {
        if (!Instance.IsAlive() || PreferenceStorage.Instance.HasKey(ResponseKey) || CurrentTestPlace != OptinPlace.Custom) return false;
        EnablePopupStatic(Instance!.CurrentTestIdentifier, OptinPlace.Custom);
        return true;
    }

    public static string GetCurrentTestIdentifier() => Instance.IsAlive() ? Instance!.CurrentTestIdentifier : "";
}
