using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine;
using Color = Engine.Color;

namespace Brevant.Utilities;

/// <summary>
/// Booleans, 64-bit integers, vectors, rotations, colours and arrays of them in the stored preferences.
/// Arrays are packed into one base64 text per key: [tag byte][elements], little-endian whatever the host.
/// None of these save the store.
/// </summary>
public static class PreferenceExtensions
{
    // The tag byte at the head of every array record; the numbers are part of the stored format.
    private enum ArrayType : byte
    {
        Float = 0,
        Int32 = 1,
        Bool = 2,
        String = 3,
        Vector2 = 4,
        Vector3 = 5,
        Quaternion = 6,
        Color = 7,
    }

    private const char StringSeparator = '|';
    private const int MaxStringLength = byte.MaxValue;

    public static bool HasKey(string name) => PlayerPrefs.HasKey(name);

    public static void DeleteAll() => PlayerPrefs.DeleteAll();

    // ---- single values ----

    public static bool SetBool(string name, bool value) => TryStore(() => PlayerPrefs.SetInt(name, value ? 1 : 0));

    public static bool GetBool(string name) => PlayerPrefs.GetInt(name) == 1;

    public static bool GetBool(string name, bool defaultValue) => PlayerPrefs.GetInt(name, defaultValue ? 1 : 0) == 1;

    public static void SetLong(string key, long value)
    {
        SplitLong(value, out int lowBits, out int highBits);
        PlayerPrefs.SetInt(key + "_lowBits", lowBits);
        PlayerPrefs.SetInt(key + "_highBits", highBits);
    }

    public static long GetLong(string key) => GetLong(key, 0L);

    public static long GetLong(string key, long defaultValue)
    {
        SplitLong(defaultValue, out int lowDefault, out int highDefault);
        int lowBits = PlayerPrefs.GetInt(key + "_lowBits", lowDefault);
        int highBits = PlayerPrefs.GetInt(key + "_highBits", highDefault);
        return ((long)highBits << 32) | (uint)lowBits;
    }

    public static void SplitLong(long input, out int lowBits, out int highBits)
    {
        lowBits = unchecked((int)(uint)input);
        highBits = (int)(input >> 32);
    }

    public static bool SetVector2(string key, Vector2 vector) => SetFloatArray(key, [vector.X, vector.Y]);

    public static bool SetVector3(string key, Vector3 vector) => SetFloatArray(key, [vector.X, vector.Y, vector.Z]);

    public static bool SetQuaternion(string key, Quaternion vector) =>
        SetFloatArray(key, [vector.X, vector.Y, vector.Z, vector.W]);

    public static bool SetColor(string key, Color color) => SetFloatArray(key, [color.R, color.G, color.B, color.A]);

    public static Vector2 GetVector2(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 2 ? Vector2.Zero : new Vector2(f[0], f[1]);
    }

    public static Vector2 GetVector2(string key, Vector2 defaultValue) => HasKey(key) ? GetVector2(key) : defaultValue;

    public static Vector3 GetVector3(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 3 ? Vector3.Zero : new Vector3(f[0], f[1], f[2]);
    }

    public static Vector3 GetVector3(string key, Vector3 defaultValue) => HasKey(key) ? GetVector3(key) : defaultValue;

    public static Quaternion GetQuaternion(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 4 ? Quaternion.Identity : new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) =>
        HasKey(key) ? GetQuaternion(key) : defaultValue;

    public static Color GetColor(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 4 ? new Color(0f, 0f, 0f, 0f) : new Color(f[0], f[1], f[2], f[3]);
    }

    public static Color GetColor(string key, Color defaultValue) => HasKey(key) ? GetColor(key) : defaultValue;

    // ---- numeric arrays ----

    public static bool SetIntArray(string key, int[] intArray) =>
        SetValue(key, intArray, ArrayType.Int32, 1, static (v, b) => BinaryPrimitives.WriteInt32LittleEndian(b, v));

    public static bool SetFloatArray(string key, float[] floatArray) =>
        SetValue(key, floatArray, ArrayType.Float, 1, static (v, b) => BinaryPrimitives.WriteSingleLittleEndian(b, v));

    public static bool SetVector2Array(string key, Vector2[] vector2Array) =>
        SetValue(key, vector2Array, ArrayType.Vector2, 2, static (v, b) => WriteFloats(b, v.X, v.Y));

    public static bool SetVector3Array(string key, Vector3[] vector3Array) =>
        SetValue(key, vector3Array, ArrayType.Vector3, 3, static (v, b) => WriteFloats(b, v.X, v.Y, v.Z));

    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray) =>
        SetValue(key, quaternionArray, ArrayType.Quaternion, 4, static (v, b) => WriteFloats(b, v.X, v.Y, v.Z, v.W));

    public static bool SetColorArray(string key, Color[] colorArray) =>
        SetValue(key, colorArray, ArrayType.Color, 4, static (v, b) => WriteFloats(b, v.R, v.G, v.B, v.A));

    public static int[] GetIntArray(string key) =>
        GetValue(key, ArrayType.Int32, 1, static b => BinaryPrimitives.ReadInt32LittleEndian(b));

    public static float[] GetFloatArray(string key) =>
        GetValue(key, ArrayType.Float, 1, static b => BinaryPrimitives.ReadSingleLittleEndian(b));

    public static Vector2[] GetVector2Array(string key) =>
        GetValue(key, ArrayType.Vector2, 2, static b => new Vector2(ReadFloat(b, 0), ReadFloat(b, 1)));

    public static Vector3[] GetVector3Array(string key) =>
        GetValue(key, ArrayType.Vector3, 3, static b => new Vector3(ReadFloat(b, 0), ReadFloat(b, 1), ReadFloat(b, 2)));

    public static Quaternion[] GetQuaternionArray(string key) =>
        GetValue(key, ArrayType.Quaternion, 4,
            static b => new Quaternion(ReadFloat(b, 0), ReadFloat(b, 1), ReadFloat(b, 2), ReadFloat(b, 3)));

    public static Color[] GetColorArray(string key) =>
        GetValue(key, ArrayType.Color, 4,
            static b => new Color(ReadFloat(b, 0), ReadFloat(b, 1), ReadFloat(b, 2), ReadFloat(b, 3)));

    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) =>
        HasKey(key) ? GetIntArray(key) : Filled(defaultValue, defaultSize);

    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) =>
        HasKey(key) ? GetFloatArray(key) : Filled(defaultValue, defaultSize);

    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) =>
        HasKey(key) ? GetVector2Array(key) : Filled(defaultValue, defaultSize);

    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) =>
        HasKey(key) ? GetVector3Array(key) : Filled(defaultValue, defaultSize);

    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) =>
        HasKey(key) ? GetQuaternionArray(key) : Filled(defaultValue, defaultSize);

    public static Color[] GetColorArray(string key, Color defaultValue, int defaultSize) =>
        HasKey(key) ? GetColorArray(key) : Filled(defaultValue, defaultSize);

    // ---- bool arrays: [tag][count, 4 bytes][bits, 8 per byte, least significant first] ----

    public static bool SetBoolArray(string key, bool[] boolArray)
    {
        ArgumentNullException.ThrowIfNull(boolArray);
        var bytes = new byte[5 + (boolArray.Length + 7) / 8];
        bytes[0] = (byte)ArrayType.Bool;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), boolArray.Length);
        for (int i = 0; i < boolArray.Length; i++)
            if (boolArray[i]) bytes[5 + i / 8] |= (byte)(1 << (i % 8));
        return TryStore(() => PlayerPrefs.SetString(key, Convert.ToBase64String(bytes)));
    }

    public static bool[] GetBoolArray(string key)
    {
        if (!HasKey(key)) return [];
        if (!TryDecode(PlayerPrefs.GetString(key), out var bytes) || bytes.Length < 5)
            return Corrupt<bool>(key);
        if (bytes[0] != (byte)ArrayType.Bool)
        {
            Debug.LogError(key + " is not a boolean array");
            return [];
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1));
        // A count that its bytes cannot hold means the record is damaged.
        if (count < 0 || count > (long)(bytes.Length - 5) * 8) return Corrupt<bool>(key);
        var result = new bool[count];
        for (int i = 0; i < count; i++)
            result[i] = (bytes[5 + i / 8] & (1 << (i % 8))) != 0;
        return result;
    }

    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) =>
        HasKey(key) ? GetBoolArray(key) : Filled(defaultValue, defaultSize);

    // ---- text arrays: base64([tag][one length byte per string]) + "|" + the strings ----

    public static bool SetStringArray(string key, string?[] stringArray)
    {
        ArgumentNullException.ThrowIfNull(stringArray);
        var header = new byte[stringArray.Length + 1];
        header[0] = (byte)ArrayType.String;
        var text = new StringBuilder();
        for (int i = 0; i < stringArray.Length; i++)
        {
            var entry = stringArray[i];
            if (entry == null)
            {
                Debug.LogError("Can't save null entries in the string array when setting " + key);
                return false;
            }
            // One length byte per entry: a longer string would be cut up wrongly when read back.
            if (entry.Length > MaxStringLength)
            {
                Debug.LogError("Can't save strings longer than 255 characters in the string array when setting " + key);
                return false;
            }
            header[i + 1] = (byte)entry.Length;
            text.Append(entry);
        }
        return TryStore(() => PlayerPrefs.SetString(key, Convert.ToBase64String(header) + StringSeparator + text));
    }

    public static string[] GetStringArray(string key)
    {
        if (!HasKey(key)) return [];
        string complete = PlayerPrefs.GetString(key);
        int separator = complete.IndexOf(StringSeparator);
        if (separator < 4) return Corrupt<string>(key);
        if (!TryDecode(complete[..separator], out var header) || header.Length == 0)
            return Corrupt<string>(key);
        if (header[0] != (byte)ArrayType.String)
        {
            Debug.LogError(key + " is not a string array");
            return [];
        }
        var result = new string[header.Length - 1];
        int position = separator + 1;
        for (int i = 0; i < result.Length; i++)
        {
            int length = header[i + 1];
            if (position + length > complete.Length) return Corrupt<string>(key);
            result[i] = complete.Substring(position, length);
            position += length;
        }
        return result;
    }

    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) =>
        HasKey(key) ? GetStringArray(key) : Filled(defaultValue, defaultSize);

    /// <summary>Logs which kind of array the record under the key holds.</summary>
    public static void ShowArrayType(string key)
    {
        string stored = PlayerPrefs.GetString(key);
        // Text arrays carry their strings after the separator; only the part before it is base64.
        int separator = stored.IndexOf(StringSeparator);
        if (separator >= 0) stored = stored[..separator];
        if (!TryDecode(stored, out var bytes))
        {
            Corrupt<byte>(key);
            return;
        }
        if (bytes.Length > 0) Debug.Log(key + " is a " + (ArrayType)bytes[0] + " array");
    }

    // ---- record plumbing ----

    private delegate void ElementWriter<T>(T value, Span<byte> destination);

    private delegate T ElementReader<T>(ReadOnlySpan<byte> source);

    private static bool SetValue<T>(string key, T[] array, ArrayType type, int valuesPerElement, ElementWriter<T> write)
    {
        ArgumentNullException.ThrowIfNull(array);
        int elementSize = valuesPerElement * 4;
        var bytes = new byte[1 + array.Length * elementSize];
        bytes[0] = (byte)type;
        int idx = 1;
        foreach (var value in array)
        {
            write(value, bytes.AsSpan(idx, elementSize));
            idx += elementSize;
        }
        return TryStore(() => PlayerPrefs.SetString(key, Convert.ToBase64String(bytes)));
    }

    private static T[] GetValue<T>(string key, ArrayType type, int valuesPerElement, ElementReader<T> read)
    {
        if (!HasKey(key)) return [];
        if (!TryDecode(PlayerPrefs.GetString(key), out var bytes)) return Corrupt<T>(key);
        int elementSize = valuesPerElement * 4;
        // The length is checked before the tag: a cut record says nothing reliable about its kind.
        if (bytes.Length == 0 || (bytes.Length - 1) % elementSize != 0) return Corrupt<T>(key);
        if (bytes[0] != (byte)type)
        {
            Debug.LogError(key + " is not a " + type + " array");
            return [];
        }
        var result = new T[(bytes.Length - 1) / elementSize];
        int idx = 1;
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = read(bytes.AsSpan(idx, elementSize));
            idx += elementSize;
        }
        return result;
    }

    private static void WriteFloats(Span<byte> destination, params ReadOnlySpan<float> values)
    {
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(destination[(i * 4)..], values[i]);
    }

    private static float ReadFloat(ReadOnlySpan<byte> source, int index) =>
        BinaryPrimitives.ReadSingleLittleEndian(source[(index * 4)..]);

    private static bool TryDecode(string text, out byte[] bytes)
    {
        try
        {
            bytes = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            // A hand-edited or foreign value under the key: treated like any other broken record.
            bytes = [];
            return false;
        }
    }

    private static T[] Corrupt<T>(string key)
    {
        Debug.LogError("Corrupt preference file for " + key);
        return [];
    }

    private static T[] Filled<T>(T value, int size)
    {
        var result = new T[size];
        Array.Fill(result, value);
        return result;
    }

    private static bool TryStore(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception)
        {
            // The store is the platform's; whatever it throws, the caller only learns "not written".
            return false;
        }
    }
}
