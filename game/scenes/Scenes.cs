using System.Numerics;
using Brevant.PopupSystem.Samples;
using Engine;

namespace Velmora3D;

/// <summary>The game's scenes, built by code and registered by name.</summary>
public static class Scenes
{
    public const string Game = "Game";

    public static void Register()
    {
        SceneManager.Register(Game, BuildGame);
    }

    private static void BuildGame(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Color.FromHex("#9FD8E8");
        cameraObject.Transform.Position = new Vector3(0f, 15f, 7.5f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, -0.6f));

        var lightObject = new GameObject("Directional Light");
        var light = lightObject.AddComponent<Light>();
        light.Color = Color.FromHex("#FFF4E0");
        light.Intensity = 0.8f;
        lightObject.Transform.LookAt(new Vector3(-0.35f, -1f, -0.45f));
        RenderSettings.AmbientColor = Color.FromHex("#65708A");

        // The table the boards will stand on.
        var table = new GameObject("Table");
        table.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(6.5f, 0.5f, 9.5f));
        table.AddComponent<MeshRenderer>().Material = new Material(Color.FromHex("#C98F5B")) { Softness = 0.2f };
        table.Transform.Position = new Vector3(0f, -0.2f, 0f);

        // The popup system's sample screens on q/w, e/r, t/y.
        SampleUi.Create();
    }
}
