using Engine;

namespace Core.Helper;

/// <summary>A flag bound to a stored preference key, kept as the integer 1 or 0.</summary>
public sealed class SavedBool
{
    private readonly string _key;
    private readonly bool _defaultValue;

    public SavedBool(string key, bool defaultValue)
    {
        _key = key;
        _defaultValue = defaultValue;
    }

    public bool Value
    {
        get
        {
            // The default is left in the store; it reaches disk with whoever saves next.
            if (!PlayerPrefs.HasKey(_key)) PlayerPrefs.SetInt(_key, _defaultValue ? 1 : 0);
            return PlayerPrefs.GetInt(_key, _defaultValue ? 1 : 0) == 1;
        }
        set
        {
            PlayerPrefs.SetInt(_key, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    public void Delete() => PlayerPrefs.DeleteKey(_key);

    public static implicit operator bool(SavedBool saved) => saved.Value;

    public override string ToString() => Value ? "True" : "False";
}
