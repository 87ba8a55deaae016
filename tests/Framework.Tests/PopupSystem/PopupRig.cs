/*
 * Gives the popup tests a manager in a small UI scene, plus popup types that differ in animation
 * strategy and hooks. Building a PopupRig empties the static Journal, puts a manager and its
 * container under a UI root and subscribes to the manager's four events. HookPop writes to the
 * same list, so manager events and popup hooks appear in the order they happened. Tests build the
 * rig while a TestEngine runs, open popups made by Template, and read the journal through
 * TakeEvents.
 */
using Brevant.PopupSystem.Scripts;
using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Brevant.PopupSystem.Scripts.Background;
using Engine;
using Engine.UI;

namespace Framework.Tests.PopupSystem;

public sealed class PopA : Popup<PopA> { }
public sealed class PopB : Popup<PopB> { }

/// <summary>Installs its own strategy in its creation hook, as the game's screens do.</summary>
public sealed class InstantPop : Popup<InstantPop>
{
    protected override void Awake() => SetAnimationStrategy(new InstantPopupAnimation());
}

public sealed class FadePop : Popup<FadePop>
{
    protected override void Awake() => SetAnimationStrategy(new FadeAnimationStrategy(0.25f, 0.1f, 0f));
}

/// <summary>Writes its four hooks into the rig's journal, beside the manager's events.</summary>
public sealed class HookPop : Popup<HookPop>
{
    protected override void OnOpenBegan() => PopupRig.Journal.Add("hook OpenBegan");
    protected override void OnOpened() => PopupRig.Journal.Add("hook Opened");
    protected override void OnCloseBegan() => PopupRig.Journal.Add("hook CloseBegan");

    protected override void OnClosed()
    {
        // Written before the base call, so this entry comes ahead of anything the base does on
        // closing.
        PopupRig.Journal.Add("hook Closed");
        base.OnClosed();
    }
}

/// <summary>Rises into place with the subtle strategy the game's lose and settings screens use.</summary>
public sealed class SubtlePop : Popup<SubtlePop>
{
    protected override void Awake() => SetAnimationStrategy(new SubtleAnimationStrategy(0.25f, 0.1f, 1f));
}

public sealed class UnregisteredPop : Popup<UnregisteredPop> { }

/// <summary>A manager under a UI root with templates, journaling its four events in order.</summary>
internal sealed class PopupRig
{
    /// <summary>
    /// Static because HookPop is created by a prefab factory and holds no reference to the rig. One
    /// rig is usable at a time: building another clears this list.
    /// </summary>
    public static readonly List<string> Journal = new();

    public readonly PopupManager Manager;
    public List<string> Events => Journal;

    public PopupRig(params PopupTemplate[] templates)
    {
        Journal.Clear();
        var root = GameObject.Create<RectTransform>("Ui");
        Manager = root.AddComponent<PopupManager>();
        Manager.Container = (RectTransform)GameObject.Create<RectTransform>("Container", root.Transform).Transform;
        Manager.Popups = templates.ToList();
        Manager.OnOpening += t => Events.Add("Opening " + t.Name);
        Manager.OnOpened += t => Events.Add("Opened " + t.Name);
        Manager.OnClosing += t => Events.Add("Closing " + t.Name);
        Manager.OnClosed += t => Events.Add("Closed " + t.Name);
    }

    public string[] Stack => Manager.ActivePopupStack.Select(p => p.GetType().Name).ToArray();

    /// <summary>
    /// Sorted by name, so it tells which popups show but not their stack order. ActiveInHierarchy
    /// also leaves out a popup whose parent is inactive.
    /// </summary>
    public string[] Visible => Manager.ActivePopupStack.Where(p => p.GameObject.ActiveInHierarchy)
        .Select(p => p.GetType().Name).OrderBy(n => n).ToArray();

    /// <summary>
    /// Copies before clearing, because Events is the shared Journal itself. Each call therefore
    /// returns only what was added since the last one.
    /// </summary>
    public string[] TakeEvents()
    {
        var e = Events.ToArray();
        Events.Clear();
        return e;
    }

    public static PopupSettings Normal => new() { PriorityLevel = PriorityLevel.Normal };

    /// <summary>Normal priority behind a closable dimming background that fades over 0.25 s.</summary>
    public static PopupSettings WithBackground => new()
    {
        PriorityLevel = PriorityLevel.Normal, HasBackground = true, BackgroundTemplate = Background, BackgroundClosable = true,
    };

    public static readonly Prefab Background = new("Bg", () =>
    {
        var go = GameObject.Create<RectTransform>("Bg");
        var bg = go.AddComponent<DefaultBackground>();
        bg.BackgroundImage = go.AddComponent<Image>();
        return go;
    });

    /// <summary>
    /// The factory captures the settings object, so popups made from one template share it.
    /// BaseSettings is set after AddComponent returns, so code that runs while the component is
    /// being added can't see it.
    /// </summary>
    public static PopupTemplate Template<T>(PopupSettings settings) where T : Popup, new() =>
        PopupTemplate.Of<T>(new Prefab(typeof(T).Name, () =>
        {
            var go = GameObject.Create<RectTransform>(typeof(T).Name);
            go.AddComponent<CanvasGroup>();
            go.AddComponent<T>().BaseSettings = settings;
            return go;
        }));
}
