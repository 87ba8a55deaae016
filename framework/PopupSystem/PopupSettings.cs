using Brevant.PopupSystem.Scripts.Background;
using Engine;

namespace Brevant.PopupSystem.Scripts;

/// <summary>Per-template popup settings, authored with the template.</summary>
public sealed class PopupSettings
{
    public PriorityLevel PriorityLevel { get; set; }
    public bool ClosePopupsUnderneath { get; set; }
    public bool DisablePopupsUnderneath { get; set; }
    /// <summary>Kept for authoring only: closed popups are always destroyed.</summary>
    public bool DestroyWhenClosed { get; set; } = true;
    public bool HasBackground { get; set; }
    /// <summary>Builds a <see cref="BackgroundItem"/>.</summary>
    public Prefab? BackgroundTemplate { get; set; }
    public bool BackgroundClosable { get; set; }
}
