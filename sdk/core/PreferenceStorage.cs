using Engine;

namespace Zarvo.Core;

/// <summary>The SDK's stored preferences: every write is saved at once, so it survives a crash.</summary>
public sealed class PreferenceStorage : AutoSingleton<PreferenceStorage>
{
    private PreferenceStorage()
    {
    }

    public void SetString(string key, string value)
    {
        PlayerPrefs.SetString(key, value);
        PlayerPrefs.Save();
    }

    /// <summary>The most a backend reply may store under one key: every save rewrites the whole store.</summary>
    public const int MaxReplyChars = 2 * 1024 * 1024;

    /// <summary>
    /// Stores text that came from a backend reply, unless it is too large to keep: that is refused with one
    /// warning and nothing is stored (what was stored before stays). True when stored.
    /// </summary>
    public bool SetReplyString(string key, string value)
    {
        if (value.Length > MaxReplyChars)
        {
            Log.Instance.Warn($"Not storing the reply under \"{key}\": {value.Length} characters is more than the {MaxReplyChars} a reply may store", "SetReplyString");
            return false;
        }
        SetString(key, value);
        return true;
    }

    public void SetInt(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }

    public void SetFloat(string key, float value)
    {
        PlayerPrefs.SetFloat(key, value);
        PlayerPrefs.Save();
    }

    public string GetString(string key, string defaultValue) => PlayerPrefs.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue) => PlayerPrefs.GetFloat(key, defaultValue);

    public bool HasKey(string key) => PlayerPrefs.HasKey(key);

    public void Delete(string key)
    {
        PlayerPrefs.DeleteKey(key);
        PlayerPrefs.Save();
    }
}
