using Engine;
using Platform;

namespace Zarvo.Core;

/// <summary>Asks the device for its advertising id.</summary>
public sealed class AdvertisingIdFetcher
{
    /// <summary>The id of a device that limits ad tracking: the empty GUID in its hyphenated form.</summary>
    public static readonly string AllZeroId = Guid.Empty.ToString("D");

    /// <summary>How long an answer may take before it counts as none, so nothing waits on it forever.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);

    private readonly Action<string?>? _callback;

    private AdvertisingIdFetcher(Action<string?>? callback) => _callback = callback;

    /// <summary>Starts the request; the callback runs on the source's thread with the id, or none.</summary>
    public static void RequestAdvertisingId(Action<string?>? callback) =>
        AdvertisingId.Current.RequestAdvertisingId(new AdvertisingIdFetcher(callback).OnAdvertisingIdReceived);

    /// <summary>
    /// The id for the caller on the main thread: an empty answer, or none within <see cref="AnswerTimeout"/>,
    /// becomes <see cref="AllZeroId"/>.
    /// </summary>
    public static void RequestOnMainThread(Action<string>? callback, TimeProvider time)
    {
        int answered = 0;
        ITimer? timer = null;

        void Answer(string? id, bool timedOut)
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            timer?.Dispose();
            if (timedOut) Log.Instance.Warn("No advertising id within 5 s; going on with " + AllZeroId, "RequestAdvertisingIdentifier");
            var final = string.IsNullOrEmpty(id) ? AllZeroId : id;
            Task.Run(() => MainThread.Post(() => callback?.Invoke(final)));
        }

        timer = time.CreateTimer(_ => Answer(null, timedOut: true), null, AnswerTimeout, Timeout.InfiniteTimeSpan);
        RequestAdvertisingId(id => Answer(id, timedOut: false));
    }

    public void OnAdvertisingIdReceived(string? advertisingId) => _callback?.Invoke(advertisingId);

    public void OnAdvertisingIdReceived(string? advertisingId, bool trackingEnabled, string? errorMsg) => OnAdvertisingIdReceived(advertisingId);
}
