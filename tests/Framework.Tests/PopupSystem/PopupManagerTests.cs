using Brevant.PopupSystem.Scripts;
using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Brevant.PopupSystem.Scripts.Background;
using Engine;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Framework.Tests.PopupSystem;

public sealed class PopA : Popup<PopA> { }
public sealed class PopB : Popup<PopB> { }

/// <summary>Installs its own strategy in its creation hook, as the game's screens do.</summary>
public sealed class InstantPop : Popup<InstantPop>
{
    protected override void Awake() => SetAnimationStrategy(new InstantPopupAnimation());
}

public sealed class UnregisteredPop : Popup<UnregisteredPop> { }

public class PopupManagerTests
{
    private sealed class Rig
    {
        public readonly PopupManager Manager;
        public readonly List<string> Events = new();

        public Rig(params PopupTemplate[] templates)
        {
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

        public string[] Visible => Manager.ActivePopupStack.Where(p => p.GameObject.ActiveInHierarchy)
            .Select(p => p.GetType().Name).OrderBy(n => n).ToArray();

        public string[] TakeEvents()
        {
            var e = Events.ToArray();
            Events.Clear();
            return e;
        }
    }

    private static PopupTemplate Template<T>(PopupSettings settings) where T : Popup, new() =>
        PopupTemplate.Of<T>(new Prefab(typeof(T).Name, () =>
        {
            var go = GameObject.Create<RectTransform>(typeof(T).Name);
            go.AddComponent<CanvasGroup>();
            go.AddComponent<T>().BaseSettings = settings;
            return go;
        }));

    private static PopupSettings Normal => new() { PriorityLevel = PriorityLevel.Normal };

    public static TheoryData<PriorityLevel, bool, bool, string[], string[], string[], string[], string[]> StackCases => new()
    {
        // B lower: waits beneath A unseen; closing A brings B up, configured and opened like a fresh popup.
        { PriorityLevel.Low, false, false, ["PopA"], ["PopA", "PopB"], [],
            ["PopB"], ["Closing PopA", "Closed PopA", "Opening PopB", "Opened PopB"] },
        // Equal: B in front, A stays visible behind and is current again after B closes.
        { PriorityLevel.Normal, false, false, ["PopA", "PopB"], ["PopB", "PopA"], ["Opening PopB", "Opened PopB"],
            ["PopA"], ["Closing PopB", "Closed PopB"] },
        { PriorityLevel.High, false, true, ["PopB"], ["PopB", "PopA"], ["Opening PopB", "Opened PopB"],
            ["PopA"], ["Closing PopB", "Closed PopB"] },
        // Close wins over disable; A is closed before B's open starts.
        { PriorityLevel.High, true, true, ["PopB"], ["PopB"], ["Closing PopA", "Closed PopA", "Opening PopB", "Opened PopB"],
            [], ["Closing PopB", "Closed PopB"] },
    };

    [Theory]
    [MemberData(nameof(StackCases))]
    public void StackRules(PriorityLevel bPriority, bool closeUnder, bool disableUnder,
        string[] visible, string[] stack, string[] events, string[] stackAfterClose, string[] eventsAfterClose)
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var rig = new Rig(Template<PopA>(Normal), Template<PopB>(new PopupSettings
        {
            PriorityLevel = bPriority, ClosePopupsUnderneath = closeUnder, DisablePopupsUnderneath = disableUnder,
        }));
        rig.Manager.Open<PopA>();
        e.Step(10);
        rig.TakeEvents();

        rig.Manager.Open<PopB>();
        e.Step(10);
        Assert.Equal(visible, rig.Visible);
        Assert.Equal(stack, rig.Stack);
        Assert.Equal(events, rig.TakeEvents());
        Assert.Same(rig.Manager.ActivePopupStack[0], rig.Manager.CurrentPopup);

        var front = rig.Manager.CurrentPopup!;
        front.Close(false);
        e.Step(10);
        Assert.Equal(stackAfterClose, rig.Stack);
        Assert.Equal(stackAfterClose, rig.Visible);
        Assert.Equal(eventsAfterClose, rig.TakeEvents());
        Assert.Same(front, rig.Manager.PreviousPopup);
        Assert.Same(rig.Manager.ActivePopupStack.FirstOrDefault(), rig.Manager.CurrentPopup);
        Assert.False(front.IsAlive);
        e.Log.AssertNoErrors();
    }

    [Fact]
    public void WaitersComeBackLastRequestedFirst()
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var low = new PopupSettings { PriorityLevel = PriorityLevel.Low };
        var rig = new Rig(Template<InstantPop>(new PopupSettings { PriorityLevel = PriorityLevel.High }),
            Template<PopA>(low), Template<PopB>(low));
        rig.Manager.Open<InstantPop>();
        rig.Manager.Open<PopA>();
        rig.Manager.Open<PopB>();
        Assert.Equal(["InstantPop", "PopB", "PopA"], rig.Stack);
        rig.Manager.Close<InstantPop>();
        e.Step(10);
        Assert.Equal(["PopB", "PopA"], rig.Stack);
        Assert.Equal(["PopB"], rig.Visible);
    }

    [Fact]
    public void InstantCloseIsSynchronousAndFollowUpsAreNotLost()
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var rig = new Rig(Template<InstantPop>(Normal), Template<PopA>(Normal));
        rig.Manager.Open<InstantPop>();
        rig.Manager.Open<InstantPop>();
        Assert.Equal(2, e.Log.Messages.Count(m => m == "typeof(T) " + typeof(InstantPop).FullName));
        Assert.Equal(["Opening InstantPop", "Opened InstantPop"], rig.TakeEvents());

        var popup = rig.Manager.Get<InstantPop>();
        popup.Close(false);
        Assert.Empty(rig.Stack);
        Assert.Null(rig.Manager.CurrentPopup);
        Assert.Throws<InvalidOperationException>(() => rig.Manager.Get<InstantPop>());
        var ran = false;
        popup.CloseListener(() => ran = true);
        Assert.True(ran);
        Assert.True(popup.IsAlive);
        e.Step();
        Assert.False(popup.IsAlive);
    }

    [Fact]
    public void SecondCloseDuringAnimationIsIgnoredAndListenerRunsAtEnd()
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var rig = new Rig(Template<PopA>(Normal), Template<PopB>(Normal));
        rig.Manager.Open<PopA>();
        rig.Manager.Open<PopB>();
        e.Step(10);
        rig.TakeEvents();

        rig.Manager.Close<PopA>(); // not in front
        Assert.Empty(rig.TakeEvents());

        var b = rig.Manager.Get<PopB>();
        var listened = 0;
        b.Close(false);
        b.CloseListener(() => listened++);
        rig.Manager.Close<PopB>();
        Assert.Same(b, rig.Manager.Get<PopB>());
        e.Step(10);
        Assert.Equal(["Closing PopB", "Closed PopB"], rig.TakeEvents());
        Assert.Equal(1, listened);
        Assert.Equal(["PopA"], rig.Stack);
        Assert.Same(rig.Manager.Get<PopA>(), rig.Manager.CurrentPopup);
    }

    [Fact]
    public void ExactTypeOnly()
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var rig = new Rig(Template<PopA>(Normal));
        Assert.Throws<InvalidOperationException>(() => rig.Manager.Open<UnregisteredPop>());
        Assert.Empty(rig.Stack);
        rig.Manager.Open<PopA>();
        Assert.False(Utility.Any<Popup<PopA>>(rig.Manager.ActivePopupStack));
        Assert.True(Utility.Any<PopA>(rig.Manager.ActivePopupStack));
    }

    [Fact]
    public void BackgroundFadesInFirstAndClicksCountOnlyWhenFullyOpen()
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var background = new Prefab("Bg", () =>
        {
            var go = GameObject.Create<RectTransform>("Bg");
            var bg = go.AddComponent<DefaultBackground>();
            bg.BackgroundImage = go.AddComponent<Image>();
            return go;
        });
        var rig = new Rig(Template<InstantPop>(new PopupSettings
        {
            PriorityLevel = PriorityLevel.Normal, HasBackground = true, BackgroundTemplate = background, BackgroundClosable = true,
        }));
        rig.Manager.Open<InstantPop>();
        var popup = rig.Manager.Get<InstantPop>();
        e.Step(2);
        Assert.False(popup.GameObject.ActiveSelf);
        popup.Background!.OnPointerClick(null!);
        Assert.Equal(["Opening InstantPop"], rig.TakeEvents());
        e.Step(4);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(["Opened InstantPop"], rig.TakeEvents());

        popup.Background!.OnPointerClick(null!);
        Assert.Equal(["Closing InstantPop"], rig.TakeEvents());
        e.Step(6);
        Assert.Equal(["Closed InstantPop"], rig.TakeEvents());
        e.Log.AssertNoErrors();
    }
}
