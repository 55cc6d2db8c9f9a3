/*
 * Checks that HeldLog.Hold keeps new lines back from both sinks until Release, which runs the
 * caller's action first and then lets the kept lines out in order.
 */
using RibbonRoll.Engine;

namespace RibbonRoll.Game.Tests.Host;

public class HeldLogTests
{
    [Fact]
    public void HeldLines_ComeOutAfterTheReleasersOwn_InEverySinkInOrder_AndLaterLinesGoStraightThrough()
    {
        var log = new Logger();
        var console = new MemoryLogSink();
        var file = new MemoryLogSink();
        log.AddSink(console);
        log.AddSink(file);
        log.Info("before the hold");
        var held = HeldLog.Hold(log, [console, file]);
        log.Warning("held one");
        log.Info("held two");
        Assert.Single(console.Lines);

        held.Release(() => log.Warning("the releaser's"));
        log.Info("after");
        // A second Release still runs its action but must not write the two held lines again.
        held.Release(() => log.Info("released twice"));

        string[] expected = ["before the hold", "the releaser's", "held one", "held two", "after", "released twice"];
        Assert.Equal(expected, console.Texts);
        Assert.Equal(console.Lines, file.Lines);
        Assert.Equal("0.000 0 WARN held one", console.Lines[2]);
    }
}
