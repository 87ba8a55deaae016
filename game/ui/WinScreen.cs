namespace UI;

/// <summary>The win screen's close notice, which the level flow follows to load the next level.</summary>
public sealed class WinScreen
{
    public static event Action? OnWinScreenClosed;

    internal static void RaiseClosed() => OnWinScreenClosed?.Invoke();
}
