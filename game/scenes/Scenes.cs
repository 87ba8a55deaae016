using System.Numerics;
using Engine;
using Velmora3D.Levels;

namespace Velmora3D;

/// <summary>The game's scenes, built by code and registered by name.</summary>
public static class Scenes
{
    public const string Game = "Game";

    /// <summary>The sounds the game plays, by resource path.</summary>
    public static readonly string[] UnrollSounds = ["Sounds/unroll_1", "Sounds/unroll_2", "Sounds/unroll_3"];
    public const string RollSound = "Sounds/roll";
    public const string FitSound = "Sounds/fit";

    /// <summary>Registers the stage loader and the scenes; a stage that cannot be read throws here, naming its file.</summary>
    public static void Register(CommandLine options)
    {
        StageLoader.Register();
        var package = options.StageFile != null
            ? [StageLoader.Build(StageTemplate.Load(options.StageFile), StageLoader.Folder + "/" + Path.GetFileNameWithoutExtension(options.StageFile))]
            : options.Stages.Select(StageLoader.Get).ToArray();
        SceneManager.Register(Game, _ => BuildGame(package, options.Taps));
    }

    private static void BuildGame(IReadOnlyList<Prefab> package, IReadOnlyList<(float, Vector2)> taps)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        // The level tool frames its stages for this field of view.
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Color.FromHex("#F6D9C4");
        cameraObject.Transform.Position = new Vector3(0f, 12f, -5f);
        cameraObject.Transform.LookAt(Vector3.Zero);

        var lightObject = new GameObject("Directional Light");
        var light = lightObject.AddComponent<Light>();
        light.Color = Color.FromHex("#FFF1DE");
        light.Intensity = 0.85f;
        lightObject.Transform.LookAt(new Vector3(-0.35f, -1f, 0.45f));
        RenderSettings.AmbientColor = Color.FromHex("#8E8AA0");

        // The level manager and the sounds listen before the game manager starts the first level.
        new GameObject("LevelManager").AddComponent<LevelManager>();

        var sounds = new GameObject("SoundManager");
        var soundManager = sounds.AddComponent<SoundManager>();
        soundManager._audioSource = sounds.AddComponent<AudioSource>();
        soundManager.rollSound = Clip(RollSound);
        soundManager.fitSound = Clip(FitSound);
        foreach (var path in UnrollSounds)
            if (Clip(path) is { } clip) soundManager.unrollSounds.Add(clip);

        new GameObject("GameManager").AddComponent<GameManager>().Package = package;

        if (taps.Count > 0) new GameObject("TapScript").AddComponent<TapScript>().Taps = taps;
    }

    private static AudioClip? Clip(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null) Debug.LogError($"Scenes => sound '{path}' is missing from content");
        return clip;
    }
}
