using System.Runtime.CompilerServices;
using Engine.Tweening;

namespace Brevant.Extensions;

public static class AwaitExtensionMethods
{
    /// <summary>Lets code say "await TimeSpan.FromSeconds(1)".</summary>
    public static TaskAwaiter GetAwaiter(this TimeSpan timeSpan) => Task.Delay(timeSpan).GetAwaiter();

    /// <summary>Waits the tween's full length with its loops and start delay, in whole milliseconds of wall time.</summary>
    public static TaskAwaiter GetAwaiter(this Tween tween) =>
        Task.Delay(WaitMilliseconds(tween)).GetAwaiter();

    internal static int WaitMilliseconds(Tween tween)
    {
        double ms = ((double)tween.Duration(includeLoops: true) + tween.Delay) * 1000d;
        // An endless tween has no end to wait for.
        return double.IsInfinity(ms) || ms > int.MaxValue ? Timeout.Infinite : (int)Math.Truncate(ms);
    }
}
