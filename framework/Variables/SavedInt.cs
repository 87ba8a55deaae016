using Engine;

namespace Helper.Variables;

/// <summary>
/// An integer bound to a stored preference key. Nothing is cached: every read goes to the store,
/// so copies of the same binding always agree.
/// </summary>
public readonly struct SavedInt
{
    private readonly int _defaultValue;
    private readonly string _key;

    public SavedInt(string key, int defaultValue)
    {
        _key = key;
        _defaultValue = defaultValue;
    }

    public int Value
    {
        get
        {
            // The default is left in the store; it reaches disk with whoever saves next.
            if (!PlayerPrefs.HasKey(_key)) PlayerPrefs.SetInt(_key, _defaultValue);
            return PlayerPrefs.GetInt(_key, _defaultValue);
        }
        set
        {
            PlayerPrefs.SetInt(_key, value);
            PlayerPrefs.Save();
        }
    }

    public static implicit operator int(SavedInt saved) => saved.Value;

    // The operators write through and hand back the same binding, so "count += 1" keeps the key.
    public static SavedInt operator +(SavedInt saved, int amount) => saved.Store(saved.Value + amount);
    public static SavedInt operator -(SavedInt saved, int amount) => saved.Store(saved.Value - amount);
    public static SavedInt operator ++(SavedInt saved) => saved.Store(saved.Value + 1);
    public static SavedInt operator --(SavedInt saved) => saved.Store(saved.Value - 1);

    public void Delete() => PlayerPrefs.DeleteKey(_key);

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private SavedInt Store(int value)
    {
        Value = value;
        return this;
    }
}
