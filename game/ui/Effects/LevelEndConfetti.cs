using System.Numerics;
using Brevant.RoutineSystem;
using Engine;
using Engine.UI;
using UI;

namespace Velmora3D;

/// <summary>The confetti of a won level; it stays until the next level starts or the level goes on.</summary>
public sealed class LevelEndConfetti : MonoBehaviour
{
    public ParticleBurst[] _particles = [];

    protected override void OnEnable()
    {
        Stop();
        GameManager.OnLevelFinished += OnLevelFinished;
        GameManager.OnLevelStarted += Stop;
        GameManager.OnLevelContinued += Stop;
    }

    protected override void OnDisable()
    {
        GameManager.OnLevelFinished -= OnLevelFinished;
        GameManager.OnLevelStarted -= Stop;
        GameManager.OnLevelContinued -= Stop;
    }

    private void OnLevelFinished(bool isSuccessful)
    {
        if (isSuccessful && !GameManager.IsSpecialLevelSkipped) Play();
    }

    public void Play()
    {
        foreach (var particles in _particles) particles.GameObject.SetActive(true);
        RoutineManager.DoAfterFixedUpdate(() =>
        {
            foreach (var particles in _particles)
            {
                if (!particles.IsAlive()) continue;
                particles.Clear();
                particles.Play();
            }
        });
    }

    public void Stop()
    {
        foreach (var particles in _particles) particles.GameObject.SetActive(false);
    }

    /// <summary>Four bursts over the whole parent: two from each lower corner, thrown up and inwards.</summary>
    public static LevelEndConfetti Build(RectTransform parent)
    {
        var layer = PanelArt.Layer("LevelEndConfetti", parent);
        (string Sprite, float X, float Direction)[] bursts =
        [
            ("confetti_strip", 0f, 62f), ("confetti_curl", 0f, 75f),
            ("confetti_round", 1f, 118f), ("confetti_star", 1f, 105f),
        ];
        var particles = new ParticleBurst[bursts.Length];
        for (int i = 0; i < bursts.Length; i++)
        {
            // The emitter covers the screen so it is never culled; the pieces start at its pivot, a lower corner.
            var rt = PanelArt.Layer("Confetti" + i, layer);
            rt.Pivot = new Vector2(bursts[i].X, 0f);
            var burst = rt.GameObject.AddComponent<ParticleBurst>();
            burst.Sprite = PanelArt.Sprite(bursts[i].Sprite);
            burst.Direction = bursts[i].Direction;
            burst.Spread = 30f;
            burst.SpeedMin = 2100f;
            burst.SpeedMax = 3400f;
            burst.Count = 45;
            burst.LifetimeMin = 2.2f;
            burst.LifetimeMax = 3.2f;
            burst.StartSize = 44f;
            burst.EndSize = 34f;
            particles[i] = burst;
        }
        var confetti = layer.GameObject.AddComponent<LevelEndConfetti>();
        confetti._particles = particles;
        return confetti;
    }
}
