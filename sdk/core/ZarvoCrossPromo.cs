using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Zarvo.Models;

namespace Zarvo.Core;

/// <summary>
/// Keeps one promoted game of the publisher and its cached video for the cross-promotion panel. Nothing in
/// this build requests promotions; a cache left by an earlier run is restored while it is young enough.
/// </summary>
public sealed partial class ZarvoCrossPromo : AutoSingletonComponent<ZarvoCrossPromo>
{
    public const string CacheFolderName = "ZarvoCrossVideos";

    /// <summary>A cache younger than this (60 days and 1 ms) is kept.</summary>
    public const long CacheLifetimeMs = 5_184_000_001L;

    private static readonly Regex PackageName = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant);
    private static readonly Regex PlainExtension = new(@"^\.[A-Za-z0-9]{1,8}$", RegexOptions.CultureInvariant);
    private static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = true };

    /// <summary>The clock of the cache times; tests set their own.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    static ZarvoCrossPromo() => Runtime.Resetting += () => Clock = TimeProvider.System;

    private bool _videoInCache;
    private long _lastCacheTime;
    private GetCrossPromotionResponse? _promoGame;
    private string _basePath = "";

    public event Action? OnCrossPromotionReady;

    public bool IsReady() => _videoInCache;

    public GetCrossPromotionResponse? Game() => _promoGame;

    public string BasePath() => _basePath;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!ReferenceEquals(Instance, this)) return;
        DontDestroyOnLoad(GameObject);
        _basePath = Path.Combine(Application.PersistentDataPath, CacheFolderName);
        try
        {
            Directory.CreateDirectory(_basePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Instance.Exception(e, "Awake");
        }
        RestoreCache();
    }

    /// <summary>Announces a cached video; requests nothing.</summary>
    public void Init(string userAdvertisingId)
    {
        Log.Instance.Debug("Initializing Cross Promotion..", "Init");
        if (_videoInCache) OnCrossPromotionReady?.Invoke();
    }

    public void OnGetCrossPromotionResponse(IReadOnlyList<GetCrossPromotionResponse> data)
    {
        Log.Instance.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Got {0} Cross Promotion ads:", data.Count), "OnGetCrossPromotionResponse");
        GetCrossPromotionResponse? first = null;
        foreach (var game in data)
        {
            if (DeviceUtils.IsQUARNAppInstalled(game.AndroidBundleId))
            {
                Log.Instance.Debug("Skipping installed app " + game.GameName + " (" + game.GameId + ")", "OnGetCrossPromotionResponse");
                continue;
            }
            first ??= game;
        }
        if (first == null)
        {
            Log.Instance.Warn("Tried to show cross promo, but either there are no adverts or this device has all of them installed.", "OnGetCrossPromotionResponse");
            DeleteLocalData();
            return;
        }
        _promoGame = first;
        Log.Instance.Debug("Setting current cross promo game to " + first.GameName + " (" + first.GameId + ")", "OnGetCrossPromotionResponse");
    }

    public void OnGetCrossPromotionError(RequestError error)
    {
        Log.Instance.Debug("Cross Promotion returned error!", "OnGetCrossPromotionError");
        DeleteLocalData();
    }

    public void OnVideoDownloadComplete(byte[]? videoFileBytes)
    {
        if (videoFileBytes == null || videoFileBytes.Length == 0 || _promoGame == null)
        {
            OnError();
            return;
        }
        try
        {
            Log.Instance.Info("Download success!", "OnVideoDownloadComplete");
            File.WriteAllBytes(VideoPath(_promoGame), videoFileBytes);
            _videoInCache = true;
            _lastCacheTime = Clock.GetUtcNow().ToUnixTimeMilliseconds();
            PreferenceStorage.Instance.SetString(Constants.CrossPromotionCacheTime, _lastCacheTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
            OnCrossPromotionReady?.Invoke();
        }
        catch (Exception e)
        {
            Log.Instance.Exception(e, "OnVideoDownloadComplete");
        }
    }

    public void OnError()
    {
        Log.Instance.Warn("Error downloading cross promo video", "OnError");
        DeleteLocalData();
    }

    public void DeleteLocalData()
    {
        try
        {
            if (_promoGame == null) throw new InvalidOperationException("no cross promo game to delete");
            File.Delete(VideoPath(_promoGame));
        }
        catch (Exception e)
        {
            Log.Instance.Exception(e, "DeleteLocalData");
        }
        var storage = PreferenceStorage.Instance;
        storage.Delete(Constants.CrossPromotionData);
        storage.Delete(Constants.CrossPromotionCacheTime);
    }

    /// <summary>
    /// The cached video file of a game: the cache folder, the game id and the extension of its address.
    /// The id comes from a backend, so it is used only as a plain file name that stays inside the folder.
    /// </summary>
    public string VideoPath(GetCrossPromotionResponse game) => VideoPath(_basePath, game.GameId, game.Url);

    internal static string VideoPath(string basePath, string gameId, string url)
    {
        if (!IsPlainFileName(gameId)) throw new ArgumentException($"game id '{gameId}' is not a plain file name", nameof(gameId));
        string folder = Path.GetFullPath(basePath);
        string path = Path.GetFullPath(Path.Combine(folder, gameId + Extension(url)));
        if (!path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"game id '{gameId}' leaves the cache folder", nameof(gameId));
        return path;
    }

    /// <summary>The extension of an address's path, with its dot; empty when it has none or an odd one.</summary>
    internal static string Extension(string url)
    {
        string path = Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile ? uri.AbsolutePath : url;
        string extension = Path.GetExtension(path);
        return PlainExtension.IsMatch(extension) ? extension : "";
    }

    internal static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !Path.IsPathRooted(name)
        && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>The store page of a promoted game, or null when its bundle id is not a package name.</summary>
    public static string? StoreAddress(string? bundleId)
    {
        if (bundleId == null || !PackageName.IsMatch(bundleId))
        {
            Log.Instance.Warn($"Refusing store page for bundle id '{(bundleId ?? "").ReplaceLineEndings(" ")}'", "StoreAddress");
            return null;
        }
        return "market://details?id=" + bundleId;
    }

    private void RestoreCache()
    {
        var storage = PreferenceStorage.Instance;
        if (!storage.HasKey(Constants.CrossPromotionData)) return;
        try
        {
            _promoGame = JsonSerializer.Deserialize<GetCrossPromotionResponse>(storage.GetString(Constants.CrossPromotionData, ""), ReadOptions)
                ?? throw new JsonException("the stored cross promo game is null");
            _lastCacheTime = long.Parse(storage.GetString(Constants.CrossPromotionCacheTime, ""), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture);
            _videoInCache = File.Exists(VideoPath(_promoGame));
            Log.Instance.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Found cached cross promo video: {0} at {1}",
                _promoGame.GameId, _lastCacheTime), "Awake");
            long age = Clock.GetUtcNow().ToUnixTimeMilliseconds() - _lastCacheTime;
            if (age < CacheLifetimeMs)
            {
                Log.Instance.Debug("No requests will be made: cached Cross Promo video is ready to be played.", "Awake");
                return;
            }
            Log.Instance.Debug("Cache expired for cross promo, will be requesting a new one if necessary", "Awake");
            DeleteLocalData();
            _videoInCache = false;
            _promoGame = null;
        }
        catch (Exception e)
        {
            Log.Instance.Exception(e, "Awake");
            _videoInCache = false;
            _promoGame = null;
        }
    }
}
