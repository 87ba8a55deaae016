using System.Numerics;
using Engine;
using Data;
using Velmora3D.Levels;
using Platform;
using UI;

namespace Velmora3D;

/// <summary>The game's scenes, built by code and registered by name.</summary>
public static class Scenes
{
    public const string Loading = "Loading";
    public const string Game = "Game";
    /// <summary>The popup system's sample screens, apart from the game.</summary>
    public const string Samples = "Samples";

    /// <summary>The scenes a run can start in (--scene).</summary>
    public static readonly string[] Names = [Game, Samples];

    /// <summary>The sounds the game plays, by resource path.</summary>
    public static readonly string[] UnrollSounds = ["Sounds/unroll_1", "Sounds/unroll_2", "Sounds/unroll_3"];
    public const string RollSound = "Sounds/roll";
    public const string FitSound = "Sounds/fit";

    /// <summary>
    /// The code the game scene runs (its building, the stages, the HUD, the frame), compiled ahead while the
    /// loading scene waits: the game's, the engine's and the framework's, and of the platform and the SDK only
    /// what the scene starts (the local store for the purchases, the segment triggers). The rest of those two is
    /// left to compile as it runs: the scene calls little of it, and each method compiled ahead costs memory.
    /// </summary>
    internal static readonly CodeScope[] GameCode =
    [
        new(typeof(Scenes).Assembly), new(typeof(Runtime).Assembly), new(typeof(Brevant.RoutineSystem.RoutineManager).Assembly),
        new(typeof(Platform.Store.LocalStore).Assembly, typeof(Platform.Store.LocalStore).Namespace),
        new(typeof(EventManager).Assembly, typeof(EventManager).Namespace ?? ""),
    ];

    /// <summary>
    /// Registers the stage loader and the scenes. Stages asked for on the command line replace the level
    /// order as one package; one that cannot be read throws here, naming its file.
    /// </summary>
    public static void Register(CommandLine options)
    {
        StageLoader.Register();
        var ids = options.Stages;
        if (options.StageFile != null)
        {
            // The file stands in for stage 0, the only stage of the order.
            Resources.Register(StageLoader.Folder + "/0", StageLoader.Build(StageTemplate.Load(options.StageFile), StageLoader.Folder + "/0"));
            ids = [0];
        }
        foreach (var id in ids) StageLoader.Get(id);
        SceneManager.Register(Loading, _ => BuildLoading(options.WarmUp));
        Zarvo.UI.CrossPromotionTemplates.Register();
        SceneManager.Register(Game, _ => BuildGame(ids, options.CrossPromoFile));
        SceneManager.Register(Samples, _ => SampleScene.Build());
    }

    private static void BuildLoading(bool warmUp)
    {
        new GameObject("SceneLoader").AddComponent<SceneLoader>().WarmsUpCode = warmUp;
        LoadingView.Build();
        // Before the loading scene asks for the banner, so the backdrop follows it from its first show on.
        PlaceBannerBackdrop();
    }

    /// <summary>The banner's backdrop follows the banner; no SDK start makes it, so the scenes place it (it stays across scenes).</summary>
    private static void PlaceBannerBackdrop()
    {
        if (EngineObject.FindObjectOfType<Zarvo.UI.BannerBackground>(includeInactive: true) == null)
            EngineObject.Instantiate(Zarvo.UI.CrossPromotionTemplates.Backdrop);
    }

    /// <summary>Stages asked for on the command line replace the level order as one package, whatever the remote values said.</summary>
    private static void UseStages(IReadOnlyList<int> ids)
    {
        if (ids.Count == 0) return;
        GameSettings.LevelOrder = [.. ids];
        GameSettings.PackageSize = ids.Count;
        GameSettings.ShouldPlayLevelsInOrder = false;
    }

    private static void BuildGame(IReadOnlyList<int> stages, string? crossPromoFile)
    {
        UseStages(stages);
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        // The level tool frames its stages for this field of view.
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Color.FromHex("#A9D6E5");
        cameraObject.Transform.Position = new Vector3(0f, 12f, -5f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        Backdrop(cameraObject.Transform, camera);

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

        // The screen controller too: it opens the in-game screen on the first level start.
        ScreenServices.OpenUrl = url => WebBrowser.Default.Open(url);
        GameServices.Connect();
        var sdkSettings = Zarvo.Core.Settings.Instance;
        ScreenServices.PrivacyUrl = sdkSettings.PrivacySiteAddress;
        if (sdkSettings.SocialPageAddress.Length > 0) WebPages.SocialPage = sdkSettings.SocialPageAddress;
        GameUi.Create();
        SaveFailedNotice.Build();
        // A game scene started on its own places it too.
        PlaceBannerBackdrop();
        // After the scene stands: the SDK's components wake with it.
        if (crossPromoFile != null) MainThread.Post(() => Zarvo.UI.CrossPromotionDebug.LoadAndShow(crossPromoFile));

        // Last: it loads and starts the first level while it wakes, so its listeners must exist.
        new GameObject("GameManager").AddComponent<GameManager>();
    }

    /// <summary>A soft sky gradient behind everything, carried by the camera so every stage of a package sits in front of it.</summary>
    private static void Backdrop(Transform camera, Camera settings)
    {
        const float distance = 200f;
        float height = 2f * distance * MathF.Tan(settings.FieldOfView * Mathf.Deg2Rad * 0.5f) * 1.1f;
        var go = new GameObject("Backdrop", camera);
        go.Transform.LocalPosition = new Vector3(0f, 0f, distance);
        go.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        // Wide enough for a landscape window as well.
        go.AddComponent<MeshFilter>().Mesh = Mesh.CreatePlane(height * 2f, height);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        renderer.Material = new Material(Color.White)
        {
            Name = "Backdrop",
            Shading = ShadingModel.Unlit,
            DoubleSided = true,
            MainTexture = Gradient(Color.FromHex("#7EBFD6"), Color.FromHex("#D7EEF3")),
        };
    }

    /// <summary>Bottom to top, brightest a little above the middle where the board stands.</summary>
    private static Texture2D Gradient(Color bottom, Color top)
    {
        const int w = 4, h = 256;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float t = y / (h - 1f);
            var c = Color.Lerp(bottom, top, MathF.Pow(t, 0.8f));
            float glow = MathF.Exp(-MathF.Pow((t - 0.55f) / 0.22f, 2f)) * 0.06f;
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)Math.Clamp((c.R + glow) * 255f, 0f, 255f);
                px[i + 1] = (byte)Math.Clamp((c.G + glow) * 255f, 0f, 255f);
                px[i + 2] = (byte)Math.Clamp((c.B + glow) * 255f, 0f, 255f);
                px[i + 3] = 255;
            }
        }
        return new Texture2D(w, h, px) { Repeat = false };
    }

    private static AudioClip? Clip(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null) Debug.LogError($"Scenes => sound '{path}' is missing from content");
        return clip;
    }
}
