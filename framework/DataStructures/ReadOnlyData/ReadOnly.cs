using System.Text.Json.Serialization;

namespace Brevant.DataStructures.ReadOnlyData;

/// <summary>An authored value that code only reads; it comes from a template or a data file.</summary>
[Serializable]
public class ReadOnly<T>
{
    [JsonInclude, JsonPropertyName("_value")]
    private T _value;

    public ReadOnly() : this(default!) { }

    /// <summary>For templates that are built in code.</summary>
    public ReadOnly(T value) => _value = value;

    public T Value => _value;

    public static implicit operator T(ReadOnly<T> readOnly) => readOnly._value;
}

[Serializable]
public sealed class ReadOnlyInt : ReadOnly<int>
{
    public ReadOnlyInt() { }
    public ReadOnlyInt(int value) : base(value) { }
}

[Serializable]
public sealed class ReadOnlyFloat : ReadOnly<float>
{
    public ReadOnlyFloat() { }
    public ReadOnlyFloat(float value) : base(value) { }
}

[Serializable]
public sealed class ReadOnlyString : ReadOnly<string>
{
    public ReadOnlyString() : base("") { }
    public ReadOnlyString(string value) : base(value) { }
}
