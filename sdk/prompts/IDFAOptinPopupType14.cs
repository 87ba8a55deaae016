namespace Zarvo.UI.IDFAOptin;

/// <summary>The picture card (popup type 19): as the icon card, with a warning, an old-games or a default picture on top.</summary>
public sealed class IDFAOptinPopupType14 : IDFAOptinPopupType13
{
    public Engine.UI.Image? DefaultTopImage { get => CatIcon; set => CatIcon = value; }
    public Engine.UI.Image? WarningImage { get => WarningIcon; set => WarningIcon = value; }
    public Engine.UI.Image? OldImage { get => GamesIcon; set => GamesIcon = value; }

    // The pictures take the icon card's three places: default, warning and old games.
    protected override void AfterRefresh()
    {
        if (TitleText != null) TitleText.Value = T(TitleText.Value);
    }
}
