using System.Globalization;
using Engine;
using Zarvo.Config;
using Zarvo.Core;

namespace Zarvo.Analytics;

/// <summary>Every 5 s, compares one frame's rate with the remote threshold; reports each slow level once in a row.</summary>
public sealed class LowPerformanceIndicator
{
    private string? _lastLevel;
    private string? _lastLowPerformanceLevel;

    public void SetLevel(int level) => _lastLevel = level.ToString(CultureInfo.InvariantCulture);

    public void SetLevel(string? level) => _lastLevel = level;

    public void Tick()
    {
        int threshold = ZarvoGameConfig.Instance.GetIntValue(ZarvoGameConfig.GlobalConfigKeys.LowFPSThreshold);
        if (threshold <= 0) return;
        float frame = Time.DeltaTime;
        if (frame <= 0f) return;
        float fps = 1f / frame;
        if (fps >= threshold) return;
        Log.Instance.Debug("Detected low performance indication", "Tick");
        if (string.IsNullOrEmpty(_lastLevel) || _lastLevel == _lastLowPerformanceLevel) return;
        _lastLowPerformanceLevel = _lastLevel;
        ZarvoAnalytics.Instance?.LogLowPerformanceEvent(_lastLevel, fps, threshold);
    }
}
