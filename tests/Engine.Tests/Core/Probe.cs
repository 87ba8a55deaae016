/*
 * Turns hooks into "Label.Hook" strings in one static list, so a test can compare their order
 * across objects; FixedUpdate is only counted.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>A script that writes every hook it receives into a shared journal.</summary>
internal sealed class Probe : MonoBehaviour
{
    public static readonly List<string> Journal = new();
    public string Label = "?";
    public int Updates;
    public int FixedUpdates;

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    /// <summary>
    /// Only the first Update is noted, so the journal's length does not depend on how many frames a
    /// test steps.
    /// </summary>
    protected internal override void Update() { Updates++; if (Updates == 1) Note("Update"); }
    protected internal override void FixedUpdate() => FixedUpdates++;
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
