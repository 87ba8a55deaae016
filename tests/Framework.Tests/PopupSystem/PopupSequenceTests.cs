/*
 * Checks the order and timing of popup opening, closing, hiding and re-enabling, frame by frame.
 * Each test starts a TestEngine, builds a PopupRig, opens a popup and steps a chosen number of
 * frames to land inside or just past a fade or scale animation. It then compares the rig's
 * journal, the popup's state and the background's alpha with what that moment should show.
 * TakeEvents empties the journal, so a call whose result is dropped marks where the checked part
 * begins.
 */
using Brevant.PopupSystem.Scripts;
using Brevant.PopupSystem.Scripts.Background;
using Engine;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Framework.Tests.PopupSystem;

/// <summary>
/// A frame lasts 0.05 s in these tests, so Step(5) covers one 0.25 s animation and Step(10) covers
/// a background fade followed by a scale-up. Changing a duration in the rig or the default strategy
/// means recounting the steps.
/// </summary>
public class PopupSequenceTests
{
    /// <summary>Opens T behind a closable background, with an instant popup that hides those beneath it waiting to be opened.</summary>
    private static (PopupRig Rig, T Popup) OpenBeneathACover<T>() where T : Popup, new()
    {
        // Only the cover hides what lies beneath it. It is registered here but not opened, so that
        // the caller chooses the moment.
        var cover = new PopupSettings { PriorityLevel = PriorityLevel.Normal, DisablePopupsUnderneath = true };
        var rig = new PopupRig(PopupRig.Template<T>(PopupRig.WithBackground), PopupRig.Template<InstantPop>(cover));
        // Open returns before the animation has run, so the popup handed back is still at the
        // start of its background fade until the caller steps the engine.
        rig.Manager.Open<T>();
        return (rig, rig.Manager.Get<T>());
    }

    /// <summary>
    /// Valid only while the popup has a DefaultBackground with its image set; otherwise the cast or
    /// the null-forgiving access throws.
    /// </summary>
    private static float BackgroundAlpha(Popup popup) => ((DefaultBackground)popup.Background!).BackgroundImage!.Color.A;

    [Fact]
    public void OpenSequence_BackgroundFirst_ThenHooksAndEvents_InteractableOnlyWhenOpen()
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var rig = new PopupRig(PopupRig.Template<HookPop>(PopupRig.WithBackground));
        rig.Manager.Open<HookPop>();
        var popup = rig.Manager.Get<HookPop>();
        // The manager's Opening event is raised inside Open itself, while the popup's own
        // OpenBegan hook waits for the background fade to end.
        Assert.Equal(["Opening HookPop"], rig.TakeEvents());

        e.Step(5); // the background's 0.25 s fade
        Assert.Equal(0.75f, BackgroundAlpha(popup), 3);
        Assert.Equal(["hook OpenBegan"], rig.TakeEvents());
        Assert.True(popup.GameObject.ActiveSelf);
        // The popup is already active here but takes no input until its scale-up has finished.
        Assert.False(popup.CanvasGroup!.Interactable);
        // In front of its background, which was placed last when the popup was configured.
        Assert.True(popup.Transform.GetSiblingIndex() > popup.Background!.Transform.GetSiblingIndex());

        e.Step(5); // the default 0.25 s scale-up
        Assert.Equal(["hook Opened", "Opened HookPop"], rig.TakeEvents());
        Assert.True(popup.CanvasGroup.Interactable);
        Assert.Equal(1f, popup.Rect.LocalScale.X, 4);
    }

    /// <summary>
    /// The columns are the immediately flag, the entries expected by the time Close returns, and
    /// the entries expected from then until the animations end.
    /// </summary>
    public static TheoryData<bool, string[], string[]> CloseCases => new()
    {
        // Immediate: everything inside the call, background cleared without a fade.
        { true, ["Closing HookPop", "hook CloseBegan", "Closed HookPop", "hook Closed", "listener"], [] },
        // Animated: scale down, then the background fades, then the manager's event before the popup's own hook.
        { false, ["Closing HookPop", "hook CloseBegan"], ["Closed HookPop", "hook Closed", "listener"] },
    };

    [Theory]
    [MemberData(nameof(CloseCases))]
    public void CloseSequence_EventsInOrder_PopupDestroyedAtEndOfFrame(bool immediately, string[] atOnce, string[] later)
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var rig = new PopupRig(PopupRig.Template<HookPop>(PopupRig.WithBackground));
        rig.Manager.Open<HookPop>();
        var popup = rig.Manager.Get<HookPop>();
        // Fetched before the close so that its colour and lifetime can still be checked afterwards
        // without going through popup.Background.
        var background = popup.Background!;
        e.Step(10);
        // Drops the entries of the open, so the lists below hold the close alone.
        rig.TakeEvents();
        popup.CloseListener(() => PopupRig.Journal.Add("listener"));
        // What the manager's closed event sees.
        bool? activeAtClosed = null, aliveAtClosed = null;
        // The flags start as null, so a closed event that never fires fails the comparison below
        // instead of passing as false.
        rig.Manager.OnClosed += _ => (activeAtClosed, aliveAtClosed) = (popup.GameObject.ActiveSelf, popup.IsAlive);

        popup.Close(immediately);
        Assert.Equal(atOnce, rig.TakeEvents());
        if (!immediately)
        {
            // While its close animation runs, the popup is still the one the manager hands out.
            Assert.Same(popup, rig.Manager.Get<HookPop>());
            e.Step(5);
            Assert.False(popup.GameObject.ActiveSelf);
            Assert.True(BackgroundAlpha(popup) > 0.5f, "the background fades only after the popup's animation");
            Assert.Empty(rig.TakeEvents());
            // Four of the five fade frames, 0.2 s of 0.25 s, must still raise nothing. The fifth
            // ends the fade and releases the remaining entries.
            e.Step(4);
            Assert.Empty(rig.TakeEvents());
            e.Step(1);
        }
        Assert.Equal(later, rig.TakeEvents());
        Assert.Equal(0f, ((DefaultBackground)background).BackgroundImage!.Color.A);
        // The popup is inactive but still alive when the closed event fires, so handlers can read
        // it. Destruction shows only after the next frame.
        Assert.Equal((false, true), (activeAtClosed, aliveAtClosed));
        Assert.Null(rig.Manager.CurrentPopup);
        Assert.Same(popup, rig.Manager.PreviousPopup);
        Assert.Empty(rig.Stack);
        e.Step();
        Assert.False(popup.IsAlive);
        Assert.False(background.IsAlive);
        e.Log.AssertNoErrors();
    }

    [Theory]
    [InlineData(2)] // while the background fades in
    [InlineData(7)] // while the popup scales up
    public void CloseDuringOpen_StopsTheOpen_NoLateOpenedEvent(int framesBeforeClose)
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var rig = new PopupRig(PopupRig.Template<HookPop>(PopupRig.WithBackground));
        rig.Manager.Open<HookPop>();
        var popup = rig.Manager.Get<HookPop>();
        // Two frames are 0.1 s into the 0.25 s fade; seven are 0.35 s, which is 0.1 s into the
        // scale-up. Entries up to this point differ between the two cases, so they are dropped.
        e.Step(framesBeforeClose);
        rig.TakeEvents();

        popup.Close(false);
        // Twenty frames make 1 s, long enough for the close to end and for an open that was still
        // running to show up as a late Opened entry.
        e.Step(20);
        var events = rig.TakeEvents();
        Assert.Equal(["Closing HookPop", "hook CloseBegan", "Closed HookPop", "hook Closed"], events);
        Assert.False(popup.IsAlive);
        Assert.Empty(rig.Stack);
        e.Log.AssertNoErrors();
    }

    [Fact]
    public void PopupOpenedDuringAnotherClose_StaysInFront()
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var rig = new PopupRig(PopupRig.Template<PopA>(PopupRig.Normal), PopupRig.Template<PopB>(PopupRig.Normal));
        rig.Manager.Open<PopA>();
        e.Step(10);
        var a = rig.Manager.Get<PopA>();
        a.Close(false);
        // A is 0.1 s into its close when B opens, so A finishes while B is already the current
        // popup. A's ending must remove A alone and leave B in place.
        e.Step(2);
        rig.Manager.Open<PopB>();
        var b = rig.Manager.Get<PopB>();
        e.Step(10);

        Assert.False(a.IsAlive);
        Assert.Equal(["PopB"], rig.Stack);
        Assert.Same(b, rig.Manager.CurrentPopup);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal(1f, b.Rect.LocalScale.X, 4);
        // And B still closes through its own callback.
        b.Close(false);
        e.Step(10);
        Assert.Empty(rig.Stack);
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void BackgroundOfADisabledPopup_IgnoresClicksUntilItIsBackInFront()
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var (rig, popup) = OpenBeneathACover<HookPop>();
        e.Step(10);
        rig.Manager.Open<InstantPop>();
        // Opening the cover hides the background within the call, before any frame has passed.
        Assert.False(popup.Background!.GameObject.ActiveSelf);
        rig.Manager.Close<InstantPop>();
        rig.TakeEvents();

        // After two frames the returning background is 0.1 s into its 0.25 s fade, so the click
        // must do nothing. Eight more frames take it past the fade, and the same click then starts
        // the close.
        e.Step(2); // fading back in
        popup.Background.OnPointerClick(null!);
        Assert.Empty(rig.TakeEvents());
        e.Step(8);
        popup.Background.OnPointerClick(null!);
        Assert.Equal(["Closing HookPop", "hook CloseBegan"], rig.TakeEvents());
    }

    [Fact]
    public void PopupDisabledDuringItsBackgroundFade_StaysHidden_AndFinishesItsOpenWhenBackInFront()
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var (rig, popup) = OpenBeneathACover<HookPop>();
        e.Step(2); // 0.1 s into the 0.25 s background fade
        rig.Manager.Open<InstantPop>();
        rig.TakeEvents();

        // Runs for 1 s, well past what was left of the fade, to show that the interrupted open
        // does not go on and bring the popup back beneath the cover.
        e.Step(20);
        Assert.Equal(["InstantPop"], rig.Visible);
        Assert.False(popup.Background!.GameObject.ActiveSelf);
        Assert.Empty(rig.TakeEvents());

        // Back in front, the open it never finished runs to its end, once.
        rig.Manager.Close<InstantPop>();
        e.Step(20);
        // No second "Opening HookPop" appears: that event belonged to the first Open call and was
        // dropped with the earlier entries. OpenBegan comes only now because the first fade never
        // finished.
        Assert.Equal(["Closing InstantPop", "Closed InstantPop", "hook OpenBegan", "hook Opened", "Opened HookPop"], rig.TakeEvents());
        Assert.Equal(["HookPop"], rig.Visible);
        Assert.True(popup.CanvasGroup!.Interactable);
        Assert.Equal(0.75f, BackgroundAlpha(popup), 3);
        Assert.True(popup.Transform.GetSiblingIndex() > popup.Background.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// With 2, the first enable is cut off 0.1 s into its animation; with 0, Disable follows Enable
    /// without a frame between them.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void EnableDuringAnEnable_RestartsTheOpen_AndThePopupRestsInPlace(int framesBetween)
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var rig = new PopupRig(PopupRig.Template<SubtlePop>(PopupRig.Normal));
        rig.Manager.Open<SubtlePop>();
        var popup = rig.Manager.Get<SubtlePop>();
        e.Step(10);
        // Recorded after the first open has ended. The strategy moves the popup as it appears, so
        // an enable that took a part-way position as its target would end somewhere else and fail
        // the comparison.
        var rest = popup.Rect.AnchoredPosition;

        popup.Disable();
        popup.Enable();
        e.Step(framesBetween);
        popup.Disable();
        e.Step(2);
        // The second Enable arrives while the first is still starting. The two must end as one
        // finished open: in place, fully opaque and interactable.
        popup.Enable();
        popup.Enable();
        e.Step(10);

        Assert.Equal(rest, popup.Rect.AnchoredPosition);
        Assert.Equal(1f, popup.CanvasGroup!.Alpha, 4);
        Assert.True(popup.CanvasGroup.Interactable);
    }

    [Fact]
    public void BackgroundTemplateWithoutABackgroundItem_LeavesNothingOnScreen()
    {
        using var e = new TestEngine(frameStep: 0.05f);
        // Has an image but no background component, so the popup is left with a null Background
        // and a warning names the prefab.
        var plain = new Prefab("PlainBg", () =>
        {
            var go = GameObject.Create<RectTransform>("PlainBg");
            go.AddComponent<Image>();
            return go;
        });
        var settings = new PopupSettings { PriorityLevel = PriorityLevel.Normal, HasBackground = true, BackgroundTemplate = plain };
        var rig = new PopupRig(PopupRig.Template<PopA>(settings));
        rig.Manager.Open<PopA>();
        var popup = rig.Manager.Get<PopA>();
        e.Step(10);
        Assert.Null(popup.Background);
        Assert.Contains(e.Log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("PlainBg", StringComparison.Ordinal));

        popup.Close(false);
        e.Step(10);
        // Looks at the container rather than the popup, since popup.Background is null and can't
        // reveal whether the rejected background object was left behind.
        Assert.DoesNotContain(rig.Manager.Container!.Transform.Children, c => c.GameObject.IsAlive);
    }

    [Fact]
    public void PopupClosingWhenANewOneHidesThoseBeneath_StillFinishesItsClose()
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var (rig, a) = OpenBeneathACover<PopA>();
        // Twelve frames, 0.6 s, cover the 0.25 s fade and the 0.25 s scale-up, so the close starts
        // from a fully open popup.
        e.Step(12);
        a.Close(false);
        e.Step(2); // part-way through its 0.25 s scale-down
        rig.Manager.Open<InstantPop>();
        rig.TakeEvents();

        // Brought back before its close ends, it stays hidden and still closes.
        rig.Manager.Close<InstantPop>();
        Assert.False(a.GameObject.ActiveSelf);
        e.Step(20);
        // PopA's Closed event still arrives, once, and nothing shows it being opened again. Its
        // Closing event came before the entries were dropped above.
        Assert.Equal(["Closing InstantPop", "Closed InstantPop", "Closed PopA"], rig.TakeEvents());
        Assert.False(a.IsAlive);
        Assert.Empty(rig.Stack);
    }
}
