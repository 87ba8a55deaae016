using Engine;
using Platform;
using Zarvo.UI;
using Zarvo.UI.GDPR;

namespace Zarvo.Core;

/// <summary>
/// The SDK's load hook: before the first scene it creates the SDK's objects from their templates, in
/// order: "Zarvo" (the main object), "RateUS" and "GDPRCanvas" from the templates folder, then the
/// top-level "Adjust". A template that is missing is one error line naming it, and start-up goes on.
/// </summary>
public static class AutoInitialize
{
    public const string TemplatesFolder = "ZarvoTemplates";
    public static readonly string[] FolderTemplates = ["Zarvo", "RateUS", "GDPRCanvas"];
    public const string AdjustTemplate = "Adjust";

    /// <summary>
    /// Gets the libraries the SDK's start needs ready (JSON, protobuf, gRPC, Polly) on a pool thread, so the
    /// host can open its window meanwhile. Touches no engine state; safe to skip.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        try
        {
            Settings.Parse("{}");
            GDPRTexts.FromJson(GDPRTexts.ToJson(new Quarn.Io.GameConfig.Proto.Config.V3.Resources.Localization()));
            using var channel = Grpc.Net.Client.GrpcChannel.ForAddress("http://127.0.0.1:9");
            new Polly.ResiliencePipelineBuilder().Build();
        }
        catch (Exception)
        {
            // Only a head start; the real start reports its own faults.
        }
    });

    /// <summary>Registers the SDK's own templates under their paths, leaving any a build registered already.</summary>
    public static void RegisterTemplates()
    {
        RegisterMissing(TemplatesFolder + "/Zarvo", () =>
        {
            var go = new GameObject(Zarvo.ObjectName);
            go.AddComponent<Zarvo>();
            return go;
        });
        RegisterMissing(TemplatesFolder + "/RateUS", RateUsTemplate.Build);
        RegisterMissing(TemplatesFolder + "/GDPRCanvas", GDPRCanvasTemplate.Build);
        RegisterMissing(AdjustTemplate, () =>
        {
            var go = new GameObject(AdjustTemplate);
            go.AddComponent<AdjustObject>();
            return go;
        });
    }

    /// <summary>Runs once when the application loads, before the first scene.</summary>
    public static void OnLoadBeforeScene()
    {
        RegisterTemplates();
        CreateObjects();
    }

    /// <summary>Creates the objects from the registered templates, in their order.</summary>
    public static void CreateObjects()
    {
        foreach (var name in FolderTemplates) Create(TemplatesFolder + "/" + name);
        if (Create(AdjustTemplate) is { } adjust) adjust.Name = AdjustTemplate;
    }

    private static GameObject? Create(string path)
    {
        var template = Resources.Load<Prefab>(path);
        if (template == null)
        {
            Log.Instance.Error("The SDK template '" + path + "' is missing; its object is not created", "OnLoadBeforeScene");
            return null;
        }
        return EngineObject.Instantiate(template);
    }

    private static void RegisterMissing(string path, Func<GameObject> build)
    {
        if (Resources.Load<Prefab>(path) == null) Resources.RegisterTemplate(path, build);
    }
}
