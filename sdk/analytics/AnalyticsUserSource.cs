using System.Text.Json;
using Zarvo.Core;

namespace Zarvo.Analytics;

/// <summary>What the backend requests read of the analytics side: the user record, the first-session mark, and where the advertising id goes.</summary>
public interface IAnalyticsUserSource
{
    /// <summary>The user record; none when there is no record.</summary>
    UserData? UserData { get; }

    /// <summary>True when no user record was stored when the run began.</summary>
    bool IsFirstSession { get; }

    void SetAdvertisingIdentifier(string id);
}

/// <summary>The user record as stored, for as long as no analytics facade holds it.</summary>
public sealed class StoredAnalyticsUser : IAnalyticsUserSource
{
    private bool? _firstSession;

    public UserData? UserData
    {
        get
        {
            var storage = PreferenceStorage.Instance;
            if (!storage.HasKey(Constants.AnalyticsData)) return null;
            try
            {
                return JsonSerializer.Deserialize<UserData>(storage.GetString(Constants.AnalyticsData, ""));
            }
            catch (JsonException e)
            {
                Log.Instance.Exception(e, "LoadUserData");
                return null;
            }
        }
    }

    public bool IsFirstSession => _firstSession ??= !PreferenceStorage.Instance.HasKey(Constants.AnalyticsData);

    public void SetAdvertisingIdentifier(string id)
    {
        // The facade keeps the id from here on; reading it starts the facade while the application runs.
        if (ZarvoAnalytics.Instance is { } facade)
        {
            facade.SetAdvertisingIdentifier(id);
            return;
        }
        if (UserData is not { } record) return;
        record.AdvertisingIdentifier = id;
        PreferenceStorage.Instance.SetString(Constants.AnalyticsData, JsonSerializer.Serialize(record));
    }
}
