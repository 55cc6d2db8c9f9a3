/*
 * Tests the component that plays clips on an object: when clip events fire, how the playhead
 * moves, and how clips are chosen, started and held. Most tests create a player and a listener
 * through the fixture, call Play, step the world with short or deliberately long frames, and
 * compare the event times the listener recorded. The first frame after Play shows the clip at time
 * zero without advancing it, so many tests run one such frame before the steps they measure.
 */
using RibbonRoll.Engine.Animation;
using static RibbonRoll.Engine.Tests.Animation.AnimationFixture;

namespace RibbonRoll.Engine.Tests.Animation;

public class ClipPlayerTests
{
    [Fact]
    public void Events_FireOnceEachInOrder_WhenOnceClipPlaysThroughAndBeyondItsEnd()
    {
        var (world, _) = TestWorld.Create();
        var (player, listener) = Player(world, Clip("Blink", 1f, loop: false, 0f, 0.5f, 1f));
        player.Play();

        // Ninety frames are about 1.5 s, well past the one-second end. Events at exactly 0 and
        // exactly the clip length must both fire, and the playhead then rests at 1.
        world.Frames(90);

        Assert.Equal([0f, 0.5f, 1f], listener.Hits);
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, player.NormalizedTime);
    }

    [Fact]
    public void Events_FireOnce_WhenOneLongFrameJumpsOverSeveral()
    {
        var (world, _) = TestWorld.Create();
        var (player, listener) = Player(world, Clip("Flight", 0.3f, loop: false, 0.1f, 0.2f, 0.3f));
        player.Play();
        world.Frame(Frame);
        Assert.Empty(listener.Hits);

        // One step longer than the whole 0.3 s clip, so all three events fall inside a single
        // update and must still come out in time order.
        world.Frame(0.32f);

        Assert.Equal([0.1f, 0.2f, 0.3f], listener.Hits);
        world.Frames(10);
        Assert.Equal(3, listener.Hits.Count);
    }

    [Fact]
    public void Events_FireOncePerPass_WhenLongFramesWrapALoopSeveralTimes()
    {
        var (world, _) = TestWorld.Create();
        var (player, listener) = Player(world, Clip("Spin", 0.2f, loop: true, 0.05f, 0.15f));
        player.Play();
        world.Frame(Frame);

        // 0 to 1/3 s: passes one and two; the second pass is only at 0.133 s, past its first event.
        world.Frame(1f / 3f);
        Assert.Equal((2, 1), (listener.HitCount(0.05f), listener.HitCount(0.15f)));

        // Three steps of 1/3 s make 1 s, which is five full passes of the 0.2 s clip, hence five
        // hits for each event.
        world.Frame(1f / 3f);
        world.Frame(1f / 3f);
        Assert.Equal((5, 5), (listener.HitCount(0.05f), listener.HitCount(0.15f)));
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Events_AtStartAndEndOfALoop_FireOncePerPass()
    {
        var (world, _) = TestWorld.Create();
        var (player, listener) = Player(world, Clip("Pulse", 0.5f, loop: true, 0f, 0.5f));
        player.Play();

        // Show-start frame plus 1.25 s: three passes begun, two ended.
        world.Frame(Frame);
        // Passes begin at 0, 0.5 and 1.0 s. At each wrap the end event of the old pass and the
        // start event of the new one both fire.
        world.Frames(75);

        Assert.Equal((3, 2), (listener.HitCount(0f), listener.HitCount(0.5f)));
    }

    [Fact]
    public void Play_RestartsAndDropsTheRestOfThePass_WhenAnEventReplaysTheClip()
    {
        var (world, _) = TestWorld.Create();
        var (player, listener) = Player(world, Clip("Bounce", 1f, loop: false, 0.5f, 0.75f));
        var restarts = 0;
        listener.OnHit = time =>
        {
            // The counter rises only on hits at 0.5, so just the first one replays the clip.
            // Without this guard each replay would restart itself at 0.5 and 0.75 would never be
            // reached.
            if (time == 0.5f && restarts++ == 0)
            {
                player.Play();
            }
        };
        player.Play();
        world.Frame(Frame);

        // One long frame covers both events; the restart at 0.5 must cut off 0.75 of the old pass.
        world.Frame(0.32f);
        // The playhead goes from 0.32 to about 0.64 and crosses 0.5, where the listener calls Play
        // from inside the event.
        world.Frame(0.32f);
        Assert.Equal([0.5f], listener.Hits);

        // Two seconds are enough for the restarted one-second pass to run out, adding one more hit
        // at 0.5 and the first at 0.75.
        world.Frames(120);
        Assert.Equal([0.5f, 0.5f, 0.75f], listener.Hits);
    }

    [Fact]
    public void Events_ReachEveryArgumentKind_AndOnlyTheNamedComponentType()
    {
        var (world, log) = TestWorld.Create();
        var clip = new AnimationClip { Name = "Calls", length = 0.1f };
        clip.events.Add(new ClipEvent { time = 0f, function = "Note", stringArgument = "hello" });
        // A type name before the dot limits the event to that component; the other form reaches
        // any component with a matching operation.
        clip.events.Add(new ClipEvent { time = 0.02f, function = "Listener.Count", intArgument = 3 });
        clip.events.Add(new ClipEvent { time = 0.04f, function = "Ping" });
        // The listener does have a Ping, but the object carries no Gauge, so this event must be
        // reported and not delivered to the listener.
        clip.events.Add(new ClipEvent { time = 0.06f, function = "Gauge.Ping" });
        clip.events.Add(new ClipEvent { time = 0.08f, function = "Vanish" });
        var (player, listener) = Player(world, clip);
        player.Play();

        world.Frames(20);

        Assert.Equal(["hello", "count 3", "ping"], listener.Notes);
        // The two reports are for Gauge.Ping and Vanish.
        Assert.Equal(2, log.Texts.Count(t => t.Contains("has no receiver")));
    }

    /// <summary>
    /// A clip that plays once clamps the value, so 1.5 becomes 1. A looping clip wraps it, so 1.25
    /// becomes 0.25 and -0.25 becomes 0.75.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 0.25f)]
    [InlineData(false, 1.5f, 1f)]
    [InlineData(true, 1.25f, 0.25f)]
    [InlineData(true, -0.25f, 0.75f)]
    public void NormalizedTime_MovesThePlayhead_WhenSet(bool loop, float set, float expected)
    {
        var (world, _) = TestWorld.Create();
        var (player, _) = Player(world, Clip("Door", 2f, loop));
        player.Play();
        world.Frame(Frame);

        player.NormalizedTime = set;

        Assert.Equal(expected, player.NormalizedTime, 4);
        // Time is in seconds and the clip lasts 2 s, hence the factor of two.
        Assert.Equal(expected * 2f, player.Time, 4);
    }

    [Fact]
    public void NormalizedTime_SkipsEventsJumpedOver_ButFiresOneAtTheNewTime()
    {
        var (world, _) = TestWorld.Create();
        var (player, listener) = Player(world, Clip("Hop", 1f, loop: false, 0.25f, 0.5f, 0.9f));
        player.Play();
        world.Frame(Frame);

        // The jump passes over 0.25 without firing it, while the event at the landing time fires
        // once playback goes on.
        Assert.True(player.SetNormalizedTime("Hop", 0.5f));
        world.Frames(40);

        Assert.Equal([0.5f, 0.9f], listener.Hits);
        // The clip name must be known to the player; otherwise the call returns false.
        Assert.False(player.SetNormalizedTime("Other", 0.5f));
    }

    [Fact]
    public void Playback_FollowsScaledGameTime_AndFreezesAtTimeScaleZero()
    {
        var (world, _) = TestWorld.Create();
        var (player, listener) = Player(world, Clip("Slow", 2f, loop: false, 0.2f));
        player.Play();
        world.Frame(Frame);

        world.Time.TimeScale = 0.5f;
        world.Frames(60);
        // Sixty frames at half speed are 0.5 s of game time, a quarter of the 2 s clip and already
        // past the event at 0.2 s.
        Assert.Equal(0.25f, player.NormalizedTime, 3);

        Assert.Equal(1, listener.HitCount(0.2f));

        world.Time.TimeScale = 0f;
        world.Frames(30);
        Assert.Equal(0.25f, player.NormalizedTime, 3);

        world.Time.TimeScale = 1f;
        world.Frames(60);
        // One more second at full speed brings the playhead to 1.5 s of 2 s, so nothing was lost
        // or caught up after the freeze.
        Assert.Equal(0.75f, player.NormalizedTime, 3);
        Assert.Equal([0.2f], listener.Hits);
    }

    [Fact]
    public void Play_SwitchesClipByName_AndReportsLengthsAndState()
    {
        var (world, log) = TestWorld.Create();
        var open = Clip("DoorOpen", 0.5f);
        var close = Clip("DoorClose", 0.75f);
        var (player, _) = Player(world, open, close);

        Assert.False(player.IsPlaying);
        Assert.Equal(0.75f, player.GetLength("DoorClose"));
        Assert.Equal(0f, player.GetLength("Nope"));

        Assert.True(player.Play("DoorClose"));
        Assert.True(player.IsPlayingClip("DoorClose"));
        Assert.False(player.IsPlayingClip("DoorOpen"));
        world.Frames(20);
        Assert.True(player.Play("DoorOpen"));
        // Switching clips starts the new one from its beginning at once, before another frame has
        // run.
        Assert.Equal(0f, player.NormalizedTime);
        Assert.True(player.IsPlayingClip("DoorOpen"));

        Assert.False(player.Play("Nope"));
        Assert.False(player.Play("Nope"));
        Assert.Single(log.Texts, t => t.Contains("no clip 'Nope'"));
        // A failed Play leaves the current clip running, and the repeated failure adds no second
        // log line.
        Assert.True(player.IsPlayingClip("DoorOpen"));
    }

    [Fact]
    public void PlayAutomatically_PlaysTheDefault_WhenTheObjectIsSwitchedOn()
    {
        var (world, _) = TestWorld.Create();
        var obj = world.CreateObject("Coin");
        // Switched off before the player is added, so automatic play has to wait until the object
        // becomes active.
        obj.SetActive(false);
        ClipPlayer player;
        using (world.BeginCreation())
        {
            player = obj.AddComponent<ClipPlayer>();
            player.clip = Clip("Fly", 1f);
        }

        world.Frames(5);
        Assert.False(player.IsPlaying);

        obj.SetActive(true);
        Assert.True(player.IsPlayingClip("Fly"));
        world.Frames(30);
        obj.SetActive(false);
        world.Frames(30);
        // The first active frame shows time zero, so 30 frames give 29/60, about 0.483. The
        // inactive frames must not move it.
        Assert.True(player.NormalizedTime is > 0.45f and < 0.5f, $"held at {player.NormalizedTime}");
    }
}
