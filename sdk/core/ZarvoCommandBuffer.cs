namespace Zarvo.Core;

/// <summary>One entry of the command history: what was asked for and when (UTC).</summary>
public sealed class ZarvoCommandBufferElement
{
    public enum Element
    {
        Unknown = 0,
        ShowInterstitial = 1,
        ShowRewarded = 2,
        LevelEvent = 3,
    }

    public Element Command { get; set; }

    public DateTime Time { get; set; }
}

/// <summary>The main object's history of interstitial, rewarded and level commands; it is never trimmed.</summary>
public partial class ZarvoCommandBuffer
{
    private readonly TimeProvider _time;

    public ZarvoCommandBuffer()
        : this(TimeProvider.System)
    {
    }

    internal ZarvoCommandBuffer(TimeProvider time) => _time = time;

    public List<ZarvoCommandBufferElement> _commands { get; } = new();

    public void OnShowInterstitial() => Append(ZarvoCommandBufferElement.Element.ShowInterstitial);

    public void OnShowRewarded() => Append(ZarvoCommandBufferElement.Element.ShowRewarded);

    public void OnLevelEvent() => Append(ZarvoCommandBufferElement.Element.LevelEvent);

    /// <summary>The command of the latest entry (the first appended among equal times); <c>Unknown</c> when empty.</summary>
    public ZarvoCommandBufferElement.Element GetLastCommand()
    {
        ZarvoCommandBufferElement? last = null;
        foreach (var element in _commands)
            if (last == null || element.Time > last.Time) last = element;
        return last?.Command ?? ZarvoCommandBufferElement.Element.Unknown;
    }

    private void Append(ZarvoCommandBufferElement.Element command) =>
        _commands.Add(new ZarvoCommandBufferElement { Command = command, Time = _time.GetUtcNow().UtcDateTime });
}
