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
