using Brevant.PopupSystem.Scripts;
using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Brevant.PopupSystem.Scripts.Background;
using Engine;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Framework.Tests.PopupSystem;

public class PopupManagerTests
{
    private static PopupSettings Normal => PopupRig.Normal;

    public static TheoryData<PriorityLevel, bool, bool, string[], string[], string[], string[], string[]> StackCases => new()
    {
        // B lower: waits beneath A unseen; closing A brings B up, configured and opened like a fresh popup.
        { PriorityLevel.Low, false, false, ["PopA"], ["PopA", "PopB"], [],
            ["PopB"], ["Closing PopA", "Closed PopA", "Opening PopB", "Opened PopB"] },
        // Equal: B in front, A stays visible behind and is current again after B closes.
        { PriorityLevel.Normal, false, false, ["PopA", "PopB"], ["PopB", "PopA"], ["Opening PopB", "Opened PopB"],
            ["PopA"], ["Closing PopB", "Closed PopB"] },
        { PriorityLevel.High, false, false, ["PopA", "PopB"], ["PopB", "PopA"], ["Opening PopB", "Opened PopB"],
            ["PopA"], ["Closing PopB", "Closed PopB"] },
        // A waiter's flags act only once it is in front, and then nothing is left beneath it.
        { PriorityLevel.Low, true, true, ["PopA"], ["PopA", "PopB"], [],
            ["PopB"], ["Closing PopA", "Closed PopA", "Opening PopB", "Opened PopB"] },
        // Disable: A is hidden but kept, and shown again (without open events) when B closes.
        { PriorityLevel.Normal, false, true, ["PopB"], ["PopB", "PopA"], ["Opening PopB", "Opened PopB"],
            ["PopA"], ["Closing PopB", "Closed PopB"] },
        { PriorityLevel.High, false, true, ["PopB"], ["PopB", "PopA"], ["Opening PopB", "Opened PopB"],
            ["PopA"], ["Closing PopB", "Closed PopB"] },
        { PriorityLevel.Normal, true, false, ["PopB"], ["PopB"], ["Closing PopA", "Closed PopA", "Opening PopB", "Opened PopB"],
            [], ["Closing PopB", "Closed PopB"] },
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
        var rig = new PopupRig(PopupRig.Template<PopA>(Normal), PopupRig.Template<PopB>(new PopupSettings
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
        var rig = new PopupRig(PopupRig.Template<InstantPop>(new PopupSettings { PriorityLevel = PriorityLevel.High }),
            PopupRig.Template<PopA>(low), PopupRig.Template<PopB>(low));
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
        var rig = new PopupRig(PopupRig.Template<InstantPop>(Normal), PopupRig.Template<PopA>(Normal));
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
        var rig = new PopupRig(PopupRig.Template<PopA>(Normal), PopupRig.Template<PopB>(Normal));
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
        var rig = new PopupRig(PopupRig.Template<PopA>(Normal));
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
        var rig = new PopupRig(PopupRig.Template<InstantPop>(PopupRig.WithBackground));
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
