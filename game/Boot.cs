using Engine;

namespace Velmora3D;

/// <summary>What every host does once the engine is up: register scenes and open the first one.</summary>
public static class Boot
{
    public static void Start(CommandLine? options = null)
    {
        Debug.Log($"{Application.ProductName} {Application.Version} starting, data in {Application.PersistentDataPath}");
        options ??= new CommandLine();
        Scenes.Register(options);
        SceneManager.LoadSceneNow(options.Scene);
    }
}
