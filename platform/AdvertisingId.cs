using Engine;

namespace Platform;

/// <summary>Where the advertising id comes from. Like a device's ad services, it answers on another thread.</summary>
public interface IAdvertisingIdSource
{
    /// <summary>Asks for the id; <paramref name="onResult"/> is called once, on a pool thread, with the id or null when there is none.</summary>
    void RequestAdvertisingId(Action<string?> onResult);
}

/// <summary>The advertising-id source in use; tests swap in their own.</summary>
public static class AdvertisingId
{
    static AdvertisingId() => Runtime.Resetting += () => Current = new AdvertisingIdFile();

    public static IAdvertisingIdSource Current { get; set; } = new AdvertisingIdFile();
}

/// <summary>
/// The desktop's advertising id: a random id made once per install and kept as "advertising-id" in the
/// data folder. Deleting the file (<see cref="Reset"/>) gives a new id, as resetting it on a phone would.
/// </summary>
public sealed class AdvertisingIdFile : IAdvertisingIdSource
{
    public const string FileName = "advertising-id";

    private readonly string? _folder;

    /// <param name="folder">The folder that holds the file; none means the engine's data folder at the time of asking.</param>
    public AdvertisingIdFile(string? folder = null) => _folder = folder;

    public string FilePath => Path.Combine(_folder ?? Application.PersistentDataPath, FileName);

    public void RequestAdvertisingId(Action<string?> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        var path = FilePath;
        // A device without ad services answers with no id; the caller treats that as limited tracking.
        ThreadPool.QueueUserWorkItem(_ => onResult(InstallId.ReadOrCreate(path, "D")));
    }

    /// <summary>Forgets the id; the next request makes a new one.</summary>
    public void Reset()
    {
        InstallId.Delete(FilePath);
    }
}
