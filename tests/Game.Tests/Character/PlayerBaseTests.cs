/*
 * Tests how Player_Base drives the character's animator and what it does at the finish.
 * Runner.Make prepares the shipped runner without running a frame, so a test can still change
 * settings or animator state before Start. The finish tests raise the static LevelInfo event
 * through RunFinish, which records a sample per frame, and then search the samples for the moments
 * of kick, separation and return to full speed. The remaining tests call one operation and compare
 * the state before and after it.
 */
using System.Numerics;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using Shared;

namespace RibbonRoll.Game.Tests.Character;

public class PlayerBaseTests
{
    private static readonly string[] Triggers = ["Run", "Idle", "Fall", "Dancing", "Jump", "Pinok"];

    /// <summary>
    /// The shipped runner (its <see cref="Player_Base"/> and the character riding it at (0, 1, 0)) under a scaled
    /// parent. The character's animator has a state per trigger; with <c>animatorOnRunner</c> the runner gets one of
    /// its own, which the runner's <see cref="Player_Base"/> must prefer.
    /// </summary>
    private sealed class Runner
    {
        public GameFixture Game = null!;
        public Transform Track = null!;
        public Transform Body = null!;
        public Player_Base Base = null!;
        public Animator Animator = null!;
        public Collider ModelCollider = null!;

        /// <summary>
        /// The callback fills the fields and runs configure while the rig is being made, before the
        /// first frame, so values such as _length are in place when Start runs. The caller has to
        /// step the game itself.
        /// </summary>
        public static Runner Make(Action<Player_Base>? configure = null, bool animatorOnRunner = false)
        {
            var r = new Runner();
            var rig = RunnerRig.Make(rig =>
            {
                r.Track = rig.Root.Transform;
                // An uneven scale other than one makes a lost or doubly applied parent scale
                // visible when the character is detached.
                r.Track.LocalScale = new Vector3(1f, 2f, 2f);
                r.Body = rig.Runner.Transform;
                r.Body.LocalPosition = new Vector3(0.5f, 0f, 3f);
                r.Base = rig.Runner.GetComponent<Player_Base>()!;
                r.ModelCollider = rig.Character.GetComponent<Collider>()!;
                // With an animator on the runner the character keeps its own as well, so this
                // field holds the one that Player_Base is expected to choose.
                r.Animator = animatorOnRunner ? AddAnimator(rig.Runner) : rig.Character.GetComponent<Animator>()!;
                configure?.Invoke(r.Base);
            }, runFirstFrame: false);
            r.Game = rig.Game;
            return r;
        }

        /// <summary>
        /// Gives each trigger a state of the same name, reachable from any state and without a
        /// clip, so the current state alone tells which trigger arrived.
        /// </summary>
        private static Animator AddAnimator(GameObject o)
        {
            var animator = o.AddComponent<Animator>();
            foreach (var trigger in Triggers)
            {
                animator.states.Add(new AnimatorState { name = trigger });
                animator.transitions.Add(new AnimatorTransition { from = "any", trigger = trigger, to = trigger });
            }

            return animator;
        }
    }

    /// <summary>
    /// Pairs each operation with the trigger it must set. The names are looked up by reflection, so
    /// the methods must stay public and take no arguments.
    /// </summary>
    public static TheoryData<string, string> PlayOperations => new()
    {
        { nameof(Player_Base.PlayMoveAnim), "Run" },
        { nameof(Player_Base.PlayIdleAnim), "Idle" },
        { nameof(Player_Base.PlayDeathAnim), "Fall" },
        { nameof(Player_Base.PlayDanceAnim), "Dancing" },
        { nameof(Player_Base.PlayJumpAnim), "Jump" },
    };

    [Theory]
    [MemberData(nameof(PlayOperations))]
    public void PlayOperation_SetsItsOwnTriggerOnly(string operation, string trigger)
    {
        var r = Runner.Make();
        r.Game.Frames();
        typeof(Player_Base).GetMethod(operation)!.Invoke(r.Base, null);

        // The triggers are checked before the next frame, since the animator uses them up when it
        // runs. The earlier frame has already dealt with the Idle trigger from Start.
        foreach (var name in Triggers)
        {
            Assert.Equal(name == trigger, r.Animator.IsTriggerSet(name));
        }

        r.Game.Frames();
        Assert.True(r.Animator.IsInState(trigger));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_FindsTheAnimator_OnItsObjectOrBelow_AndPlaysIdle(bool animatorOnRunner)
    {
        var r = Runner.Make(animatorOnRunner: animatorOnRunner);
        // Puts the animator in Run first, so that finding it in Idle afterwards is the work of
        // Start and not just the default state.
        r.Animator.Play("Run");
        r.Game.Frames();

        Assert.Same(r.Animator, r.Base._animator);
        Assert.True(r.Animator.IsInState("Idle"));
    }

    /// <summary>
    /// Time counts seconds from the finish, Kicked stays true once the kick has been seen, and
    /// Parent is the name of the object the character hangs under.
    /// </summary>
    private sealed record Sample(double Time, float Speed, bool Kicked, string Parent);

    /// <summary>Raises the finish and records, frame by frame, the time since then and what the character shows.</summary>
    private static List<Sample> RunFinish(Runner r, float seconds)
    {
        // Lets Start run first, so the component is listening when the finish is raised.
        r.Game.Frames(2);
        var samples = new List<Sample>();
        var kicked = false;
        var start = r.Game.World.Time.Time;
        LevelInfo.FinishReached();
        samples.Add(new Sample(0, r.Animator.speed, false, r.Animator.Transform.Parent!.GameObject.Name));
        while (r.Game.World.Time.Time - start < seconds)
        {
            r.Game.Frames();
            // The clip-less animator consumes the kick in the frame it is set; its state tells that it came.
            kicked |= r.Animator.IsInState("Pinok");
            samples.Add(new Sample(r.Game.World.Time.Time - start, r.Animator.speed, kicked, r.Animator.Transform.Parent!.GameObject.Name));
        }

        return samples;
    }

    [Fact]
    public void FinishSlowDown_FollowsTheDefaultTimings()
    {
        var r = Runner.Make();
        var samples = RunFinish(r, 1.8f);

        Assert.Equal(1f, samples[0].Speed);
        // The small margin keeps a frame that lands on 0.5 apart from rounding in the summed time.
        // The last sample before it is near 29/60 s, where the speed is 1 - 0.8 * 0.967 = 0.227,
        // inside the range checked below.
        var slowing = samples.Where(s => s.Time < 0.5 - 1e-6).ToList();
        Assert.All(slowing.Zip(slowing.Skip(1)), p => Assert.True(p.Second.Speed < p.First.Speed));
        Assert.InRange(slowing[^1].Speed, 0.2f + 1e-4f, 0.25f);
        // Halfway from 1 to 0.2 the speed is 0.6. One frame changes it by 0.8 / 30 = 0.027, so the
        // tolerance of 0.03 allows a sample that comes one frame late.
        Assert.Equal(0.6f, samples.First(s => s.Time >= 0.25 - 1e-6).Speed, 0.03f);

        var kick = samples.First(s => s.Kicked);
        // Each event may be seen up to one and a half frames, or 0.025 s, after its due time,
        // because samples exist only at frame ends.
        Assert.InRange(kick.Time, 0.5, 0.5 + 1.5 / 60);
        var left = samples.First(s => s.Parent == Player_Base.LeftBehindName);
        Assert.InRange(left.Time, 1.0, 1.0 + 1.5 / 60);
        // The wait holds the last slow-down speed, a little above the minimum.
        Assert.All(samples.Where(s => s.Time > kick.Time && s.Time < left.Time), s => Assert.Equal(slowing[^1].Speed, s.Speed));

        // The time condition skips the first sample, which also has speed 1 because the slow-down
        // has not begun.
        var back = samples.First(s => s.Speed == 1f && s.Time > 0.5);
        Assert.InRange(back.Time, 1.5, 1.5 + 1.5 / 60);
        Assert.All(samples.Where(s => s.Time > left.Time && s.Time < back.Time).Zip(samples.Where(s => s.Time > left.Time && s.Time < back.Time).Skip(1)),
            p => Assert.True(p.Second.Speed > p.First.Speed));
        Assert.Equal([HapticKind.Success], r.Game.Haptics.Played);
    }

    [Fact]
    public void Unparent_LeavesTheCharacterWhereItIs_UnderANewRootWithTheRunnersScale()
    {
        var r = Runner.Make();
        r.Game.Frames();
        var model = r.Animator.Transform;
        var position = model.Position;
        var rotation = model.Rotation;
        var scale = model.LossyScale;

        r.Base.Unparent();

        var holder = model.Parent!;
        Assert.Equal(Player_Base.LeftBehindName, holder.GameObject.Name);
        Assert.Null(holder.Parent);
        // The holder takes over the runner's place and world scale, which is why the character's
        // own world position and size can stay as they were.
        Assert.Equal(r.Body.Position, holder.Position);
        Assert.Equal(r.Body.LossyScale, holder.LocalScale);
        Assert.Equal(position, model.Position, new Vector3Comparer(1e-5f));
        Assert.Equal(rotation, model.Rotation);
        Assert.Equal(scale, model.LossyScale, new Vector3Comparer(1e-5f));
        Assert.False(r.ModelCollider.Enabled);

        // Moving the runner afterwards proves that the character no longer follows it.
        r.Body.LocalPosition += new Vector3(0f, 0f, 10f);
        Assert.Equal(position, model.Position, new Vector3Comparer(1e-5f));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void FinishSlowDown_KicksAndLeavesTheCharacterInOneFrame_WhenLengthIsNoLongerThanTheSlowDown(float length)
    {
        // With 0.5 or 0.2 the time to leave the character has come by the end of the half-second
        // slow-down, so no wait remains between kick and separation.
        var r = Runner.Make(b => b._length = length);
        var samples = RunFinish(r, 1.2f);

        var kick = samples.First(s => s.Kicked);
        var left = samples.First(s => s.Parent == Player_Base.LeftBehindName);
        Assert.Equal(kick.Time, left.Time);
        Assert.InRange(kick.Time, 0.5, 0.5 + 1.5 / 60);
        var back = samples.First(s => s.Speed == 1f && s.Time > 0.5);
        // For a length of 0.2 the speed must be back between 0.7 s and about 1.23 s, and for 0.5
        // between 1.0 s and about 1.53 s. The kick's time enters the upper limit only if it is
        // later than length + 0.5.
        Assert.InRange(back.Time, length + 0.5, MathF.Max(length + 0.5f, (float)kick.Time) + 1.5 / 60 + 0.5);
    }

    [Fact]
    public void Destroy_UnsubscribesFromTheFinish()
    {
        var r = Runner.Make();
        r.Game.Frames();
        // The event is static and has other listeners, so the test compares counts instead of
        // expecting zero.
        var before = LevelInfo.FinishReachedEvent.Count;
        // The runner's movement and tilt listen to the finish too, so only this component goes.
        r.Game.World.Destroy(r.Base);
        r.Game.Frames();

        Assert.Equal(before - 1, LevelInfo.FinishReachedEvent.Count);
        // Raising the finish once more and running frames must pass without an exception now that
        // the component is gone.
        LevelInfo.FinishReached();
        r.Game.Frames(3);
    }
}
