/*
 * Checks when a Toggle reports a change and to whom. Build makes a toggle with two kinds of
 * listeners: calls bound by method name, recorded by VibrationProbe, and a plain subscriber that
 * fills the Raised list. Tests then change the value through the IsOn property, a click or
 * SetIsOnWithoutNotify, and compare both records.
 */
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Engine.Tests.UI;

public class ToggleTests
{
    private sealed class VibrationProbe : Component
    {
        public readonly List<string> Calls = new();

        public void SetEnable(bool enabled) => Calls.Add($"enable:{enabled}");

        public void SetDisable(bool disabled) => Calls.Add($"disable:{disabled}");
    }

    private static (World World, Toggle Toggle, VibrationProbe Probe, List<bool> Raised) Build(bool initial)
    {
        var (world, canvas) = UiTestKit.CanvasWorld(540, 960);
        var toggle = UiTestKit.Element<Toggle>(world, canvas.Transform, "Vibration", new(540, 960), new(200, 100));
        // Sets the starting value through the field rather than the IsOn property, so nothing is
        // reported and both records start empty.
        toggle.isOn = initial;
        var probe = toggle.GameObject.AddComponent<VibrationProbe>();
        toggle.onValueChanged.calls.Add(new EventCall { target = toggle.GameObject, method = "VibrationProbe.SetEnable" });
        // This call has a fixed argument, so it gets true whatever the new value is. The one
        // before has none and receives the toggle's value.
        toggle.onValueChanged.calls.Add(new EventCall { target = toggle.GameObject, method = "VibrationProbe.SetDisable", argument = "true" });
        var raised = new List<bool>();
        toggle.ValueChanged.Add(raised.Add);
        world.Frame(1f / 60f);
        return (world, toggle, probe, raised);
    }

    /// <summary>
    /// Starting from true, the four assignments true, false, false, true hold two real changes.
    /// Each runs both bound calls in list order, which gives four entries.
    /// </summary>
    [Fact]
    public void IsOn_RaisesOnlyOnChange_AndPassesTheValueToCallsWithoutArgument()
    {
        var (_, toggle, probe, raised) = Build(initial: true);
        toggle.IsOn = true;
        Assert.Empty(raised);
        Assert.Empty(probe.Calls);

        toggle.IsOn = false;
        toggle.IsOn = false;
        toggle.IsOn = true;

        Assert.Equal([false, true], raised);
        Assert.Equal(["enable:False", "disable:True", "enable:True", "disable:True"], probe.Calls);
    }

    /// <summary>
    /// The value flips once for the whole press and release, not once for each event.
    /// </summary>
    [Fact]
    public void Click_FlipsAndRaisesOnce()
    {
        var (world, toggle, _, raised) = Build(initial: true);
        world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Down, new(270, 480)));
        world.Frame(1f / 60f);
        world.Pointers.Enqueue(new PointerInputEvent(PointerEventKind.Up, new(270, 480)));
        world.Frame(1f / 60f);

        Assert.False(toggle.IsOn);
        Assert.Equal([false], raised);
    }

    [Fact]
    public void SetIsOnWithoutNotify_RaisesNothing_AndGraphicFollowsTheValue()
    {
        var (world, toggle, probe, raised) = Build(initial: false);
        var check = world.CreateObject("Check", toggle.Transform);
        toggle.graphic = check;
        // The value is already false, yet the call must still switch the newly assigned graphic
        // off.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.ActiveSelf);

        toggle.IsOn = true;
        Assert.True(check.ActiveSelf);
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.ActiveSelf);
        Assert.Equal([true], raised);
        // One notified change times two bound calls; the silent ones add nothing.
        Assert.Equal(2, probe.Calls.Count);
    }

    [Fact]
    public void BoundCall_ThatDoesNotResolve_LogsOnceAndTheRestStillRun()
    {
        var (world, toggle, probe, raised) = Build(initial: true);
        // Inserted first, so the calls that do resolve come after the failing one and must still
        // run. Two changes give 2 x 2 probe calls but a single logged error.
        toggle.onValueChanged.calls.Insert(0, new EventCall { target = toggle.GameObject, method = "VibrationProbe.Missing" });

        toggle.IsOn = false;
        toggle.IsOn = true;

        Assert.Equal(4, probe.Calls.Count);
        Assert.Equal(2, raised.Count);
        Assert.Equal(1, world.Log.ErrorCount);
    }
}
