/*
 * Follows the finish from the trigger over the bonus lines to the payout on the win screen. Build
 * lays out a scene of real trigger boxes, and RollTo drives a marked rigidbody through them; each
 * line crossed sets the bonus to its own amount, and completing the level shows the win panel,
 * which pays it into the wallet. The bonus, the wallet and the level events are static, so they
 * outlast a scene load, and several tests depend on that. The last test builds its own scene, with
 * input and movement, to count taps after the finish.
 */
using System.Numerics;
using CustomInput;
using Game;
using Game.Finish;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Engine.UI;
using Shared;
using Bonus = Game.Finish.Finish;

namespace RibbonRoll.Game.Tests.Finish;

/// <summary>The finish trigger, the bonus lines and the win screen's bonus, with a marked body crossing real triggers.</summary>
public class FinishTests
{
    /// <summary>
    /// The colour the cards are built with; a line is expected to bring it back when it is crossed
    /// or the level is completed.
    /// </summary>
    private static readonly Vector4 Lit = new(0.2f, 0.8f, 0.4f, 1f);
    private static readonly Vector4 Hidden = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Handles to one built scene. Build fills them on each load of that scene, so after a reload
    /// the single references point to the new objects, while Lines has the new entries added behind
    /// the old ones.
    /// </summary>
    private sealed class Run
    {
        public GameFixture Game = null!;
        public Bonus Finish = null!;
        public GameObject Runner = null!;
        public Rigidbody Body = null!;
        public GameObject Win = null!;
        public Label WinLabel = null!;
        public List<(FinishLine Line, Image Back, Label Text, ParticleSystem Effect)> Lines = new();
        public int TaskEvents;
    }

    /// <summary>
    /// The finish at z = 5 and a line per amount from z = 10 on, 5 apart, the last one <c>isEnd</c> if asked;
    /// a runner whose collider sits on a child of the body carrying the mark, as the shipped runner's does.
    /// </summary>
    private static Run Open(int[] amounts, bool lastIsEnd = false, bool withFinish = true, IPersistentStore? store = null)
    {
        var run = new Run { Game = new GameFixture(store) };
        run.Game.WithScenes(("L", (w, _) => Build(run, w, amounts, lastIsEnd, withFinish)));
        run.Game.Frames();
        // Counts how often the finish task is ended, which lets a test tell the end line from an
        // ordinary one.
        PlayerMark.FinishTaskCompeteEvent.Add(() => run.TaskEvents++);
        return run;
    }

    /// <summary>
    /// Creates the objects in order of dependence: cards before the lines that refer to them, and
    /// the win panel before the hub that looks it up by name.
    /// </summary>
    private static void Build(Run run, World w, int[] amounts, bool lastIsEnd, bool withFinish)
    {
        if (withFinish)
        {
            RibbonRoll.Game.Tests.Build.Object(w, "Finish", components: o =>
            {
                o.Transform.Position = new Vector3(0f, 0f, 5f);
                o.AddComponent<BoxCollider>().isTrigger = true;
                o.GetComponent<BoxCollider>()!.size = new Vector3(6f, 3f, 0.5f);
                run.Finish = o.AddComponent<Bonus>();
            });
        }

        for (var i = 0; i < amounts.Length; i++)
        {
            // A for loop shares one i among its lambdas; the copy gives each line its own index,
            // whenever the callback runs.
            var index = i;
            Image back = null!;
            Label text = null!;
            ParticleSystem effect = null!;
            RibbonRoll.Game.Tests.Build.Object(w, "Card" + i, components: o =>
            {
                back = o.AddComponent<Image>();
                back.color = Lit;
                text = o.AddComponent<Label>();
                effect = o.AddComponent<ParticleSystem>();
                // Nothing starts the effect by itself, so IsPlaying means that a line celebrated,
                // and the 5 s duration keeps it playing until the test looks.
                effect.settings = new ParticleSettings { looping = false, playOnAwake = false, duration = 5f };
            });
            RibbonRoll.Game.Tests.Build.Object(w, "Line" + i, components: o =>
            {
                o.Transform.Position = new Vector3(0f, 0f, 10f + 5f * index);
                var box = o.AddComponent<BoxCollider>();
                box.isTrigger = true;
                // The box reaches 0.25 to either side and the roll's sphere has a radius of 0.5,
                // so contact begins 0.75 before the line: at z = 9.25 for the line at 10.
                box.size = new Vector3(6f, 3f, 0.5f);
                var line = o.AddComponent<FinishLine>();
                line._bonus = amounts[index];
                line.isEnd = lastIsEnd && index == amounts.Length - 1;
                line._text = text;
                line._backImage = back;
                line._hiddenColor = Hidden;
                line._activateEffect = effect;
                run.Lines.Add((line, back, text, effect));
            });
        }

        run.Runner = RibbonRoll.Game.Tests.Build.Object(w, "Runner", components: o =>
        {
            run.Body = o.AddComponent<Rigidbody>();
            // There is no floor in this scene; with gravity the runner would fall out of the
            // triggers' height.
            run.Body.useGravity = false;
            o.AddComponent<PlayerMark>();
        });
        RibbonRoll.Game.Tests.Build.Object(w, "RollCollider", run.Runner.Transform, components: o => o.AddComponent<SphereCollider>().radius = 0.5f);

        // Built inactive, so the bonus view does its work when the panel is first shown and not
        // when the scene loads.
        RibbonRoll.Game.Tests.Build.Object(w, "Win", active: false, components: o =>
        {
            run.WinLabel = o.AddComponent<Label>();
            o.AddComponent<BonusView>()._bonusText = run.WinLabel;
        });
        RibbonRoll.Game.Tests.Build.Object(w, "Hub", components: o =>
        {
            o.AddComponent<LevelInfo>();
            var handler = o.AddComponent<GameHandler>();
            handler._winPanel = run.Win = w.Scenes.ActiveScene?.Find("Win") ?? run.Win;
        });
    }

    /// <summary>Moves the runner at 20 units per second until it passes <paramref name="z"/>, then stops it.</summary>
    private static void RollTo(Run run, float z)
    {
        // The speed is set on the body and the frames move it, so the triggers are met by physics
        // and not by a jump in position. The limit of 600 frames ends the loop if the runner gets
        // stuck; the caller's own checks then fail.
        run.Body.Velocity = new Vector3(0f, 0f, 20f);
        for (var i = 0; i < 600 && run.Runner.Transform.Position.Z < z; i++)
        {
            run.Game.Frames();
        }

        run.Body.Velocity = Vector3.Zero;
        run.Game.Frames();
    }

    /// <summary>
    /// Shows the panel directly, without completing the level.
    /// </summary>
    private static void ShowWin(Run run) => run.Game.World.Scenes.ActiveScene!.Find("Win")!.SetActive(true);

    [Fact]
    public void RollUsedUpBetweenThe20AndThe50Line_Pays20_OnlyThe20LineCelebrates_AndCompletionLightsEveryLine()
    {
        var run = Open([10, 20, 50]);
        LevelInfo.LevelStart();
        Assert.All(run.Lines, l => Assert.Equal(Hidden, l.Back.Color));
        Assert.Equal(["10", "20", "50"], run.Lines.Select(l => l.Text.Text));

        // Stops between the line at 15 and the one at 20, whose contact would begin at 19.25.
        RollTo(run, 17f);
        Assert.Equal(20, Bonus.MoneyBonus);
        Assert.Equal([Lit, Lit, Hidden], run.Lines.Select(l => l.Back.Color));

        // The player controller's used-up path after the finish.
        run.Runner.GetComponent<PlayerMark>()!.FinishEndHandler();
        // The line whose amount equals the bonus celebrates: 10 was crossed too but does not match
        // 20, and 50 was not reached.
        Assert.Equal([false, true, false], run.Lines.Select(l => l.Effect.IsPlaying));

        LevelInfo.LevelComplete();
        Assert.All(run.Lines, l => Assert.Equal(Lit, l.Back.Color));
        Assert.True(run.Win.ActiveSelf);
        Assert.Equal("20", run.WinLabel.Text);
        Assert.Equal(20, Money.Value);
        // The payout must reach the store as well as the wallet's value in memory.
        Assert.Equal(20, run.Game.Store.GetInt("Gold", 0));
        Assert.Equal(["Level loaded 1", "Level start", "Finish trigger", "Finish reached", "Level completed"], run.Game.Texts);
    }

    [Fact]
    public void EndLine_LogsAndEndsTheFinishTask_AndTwoLinesOfTheSameAmountBothCelebrate()
    {
        var run = Open([20, 30, 20, 40], lastIsEnd: true);
        LevelInfo.LevelStart();
        // The lines stand at 10, 15, 20 and 25, so three are crossed. The bonus goes 20, 30, 20:
        // it is the amount of the last line crossed, neither the sum nor the highest.
        RollTo(run, 21f);
        Assert.Equal(20, Bonus.MoneyBonus);
        Assert.Equal(0, run.TaskEvents);

        RollTo(run, 26f);
        Assert.Equal(40, Bonus.MoneyBonus);
        // Nobody calls FinishEndHandler here; crossing the end line must raise the event by
        // itself, and just once.
        Assert.Equal(1, run.TaskEvents);
        Assert.Equal(1, run.Game.Texts.Count(t => t == "Finish end reached"));
        Assert.Equal([false, false, false, true], run.Lines.Select(l => l.Effect.IsPlaying));

        // Same amounts celebrate together: stop the task on the first 20 instead.
        var again = Open([20, 30, 20, 40], lastIsEnd: true);
        LevelInfo.LevelStart();
        RollTo(again, 21f);
        again.Runner.GetComponent<PlayerMark>()!.FinishEndHandler();
        // The first and third lines both carry 20 and match the bonus. The 30 line was crossed but
        // stays quiet.
        Assert.Equal([true, false, true, false], again.Lines.Select(l => l.Effect.IsPlaying));
    }

    [Fact]
    public void Finish_FiresOnceForMarkedObjectsOnly_ResetsTheBonus_AndPublishesItself()
    {
        var run = Open([10]);
        // A leftover from an earlier level, which the finish of the newly loaded scene has to
        // clear.
        Bonus.MoneyBonus = 77;
        // The bonus is game state and outlives a scene load; the next scene's finish starts it from nothing.
        run.Game.World.Scenes.LoadNow(0);
        run.Game.Frames();
        Assert.Equal(0, Bonus.MoneyBonus);
        // The reload ran Build again, so run.Finish is the new scene's finish and must be the one
        // published.
        Assert.Same(run.Finish.Transform, LevelInfo.FinishTransform);
        var reached = 0;
        LevelInfo.FinishReachedEvent.Add(() => reached++);
        LevelInfo.LevelStart();

        // An unmarked body goes through first and nothing happens.
        var stranger = RibbonRoll.Game.Tests.Build.Object(run.Game.World, "Stranger", components: o =>
        {
            // Placed right inside the trigger, so the missing mark is the one thing that keeps the
            // finish from firing.
            o.Transform.Position = new Vector3(0f, 0f, 5f);
            o.AddComponent<Rigidbody>().useGravity = false;
            o.AddComponent<SphereCollider>();
        });
        run.Game.Frames(2);
        Assert.Equal(0, reached);
        Assert.False(run.Finish.Activated);

        RollTo(run, 6f);
        // The finish fires once per scene load, not once per attempt: the restart and the second
        // crossing must leave the count at 1.
        run.Game.World.Scenes.ActiveScene!.Find("Hub")!.GetComponent<LevelInfo>()!.Restart();
        run.Runner.Transform.Position = Vector3.Zero;
        run.Game.Frames();
        RollTo(run, 6f);
        stranger.AddComponent<PlayerMark>();
        // The stranger now has the mark. It is moved out for two frames and then back in, so that
        // the trigger sees a new entry; the spent finish must ignore that too.
        stranger.Transform.Position = new Vector3(0f, 0f, -5f);
        run.Game.Frames(2);
        stranger.Transform.Position = new Vector3(0f, 0f, 5f);
        run.Game.Frames(2);

        Assert.Equal(1, reached);
        Assert.Equal(1, run.Game.Texts.Count(t => t == "Finish trigger"));
    }

    /// <summary>
    /// In the second case 9990 + 50 would make 10040, and the wallet stops at 9999. The label still
    /// shows the full 50, since the cap applies to the balance and not to the bonus.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 50)]
    [InlineData(9990, 50, 9999)]
    public void WinScreenShownTwice_PaysTheBonusOnce_CappedByTheWallet(int balance, int bonus, int expected)
    {
        var store = new MemoryStore();
        store.SetInt("Gold", balance);
        var run = Open([bonus], store: store);
        LevelInfo.LevelStart();
        RollTo(run, 11f);
        LevelInfo.LevelComplete();
        // Hiding and showing the panel makes the bonus view run a second time, which must fill in
        // the label without paying again.
        run.Win.SetActive(false);
        run.Game.Frames();
        ShowWin(run);
        run.Game.Frames();

        Assert.Equal(bonus.ToString(System.Globalization.CultureInfo.InvariantCulture), run.WinLabel.Text);
        Assert.Equal(expected, Money.Value);
        Assert.Equal(expected, store.GetInt("Gold", 0));
    }

    [Fact]
    public void WinScreen_InASceneWithoutAFinish_ShowsTheLastBonusButPaysNothingMore()
    {
        var run = Open([30]);
        LevelInfo.LevelStart();
        RollTo(run, 11f);
        LevelInfo.LevelComplete();
        Assert.Equal(30, Money.Value);

        // The next scene has no finish: the bonus carries over and must not be paid a second time.
        var next = new Run { Game = run.Game };
        run.Game.World.Scenes.SetList([new SceneEntry("M", new CodeScene((w, _) => Build(next, w, [], lastIsEnd: false, withFinish: false)))]);
        run.Game.World.Scenes.LoadNow(0);
        run.Game.Frames();
        LevelInfo.LevelStart();
        LevelInfo.LevelComplete();
        run.Game.Frames();

        // The label reads the bonus that was carried over, while the balance stays at 30 and not
        // 60.
        Assert.Equal("30", next.WinLabel.Text);
        Assert.Equal(30, Money.Value);
    }

    [Fact]
    public void WinScreenShownBeforeTheFinish_PaysNothing_AndTheWinStillPays()
    {
        var run = Open([40]);
        LevelInfo.LevelStart();
        // The bonus is still 0 here. This early showing must not use up the one payment, or the
        // real win further down would pay nothing.
        ShowWin(run);
        run.Game.Frames();
        Assert.Equal(0, Money.Value);
        run.Win.SetActive(false);

        RollTo(run, 11f);
        LevelInfo.LevelComplete();
        Assert.Equal(40, Money.Value);
    }

    [Fact]
    public void LineSwitchedOffAndOn_StaysDeafToTheHub()
    {
        var run = Open([10]);
        var line = run.Lines[0].Line;
        // Switching a line off ends its listening to the events, and switching it on again does
        // not restore it.
        line.GameObject.SetActive(false);
        line.GameObject.SetActive(true);
        // Matches the line's amount, so a line that still listened would celebrate; its silence
        // cannot come from a different bonus.
        Bonus.MoneyBonus = 10;
        PlayerMark.FinishTaskCompeteEvent.Raise();
        LevelInfo.LevelComplete();
        Assert.False(run.Lines[0].Effect.IsPlaying);
        Assert.Equal(Hidden, run.Lines[0].Back.Color);
    }

    /// <summary>The finish run started by the real finish trigger: only taps made after it, pressed anew, count.</summary>
    [Fact]
    public void FinishRun_ThroughTheFinishTrigger_CountsOnlyTapsPressedAfterIt()
    {
        var game = new GameFixture();
        Movement movement = null!;
        GameObject runner = null!;
        game.WithScenes(("L", (w, _) =>
        {
            RibbonRoll.Game.Tests.Build.Object(w, "Input", components: o =>
            {
                o.AddComponent<TestHitArea>();
                o.AddComponent<GameInput>();
            });
            RibbonRoll.Game.Tests.Build.Object(w, "Finish", components: o =>
            {
                o.Transform.Position = new Vector3(0f, 0f, 6f);
                var box = o.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = new Vector3(6f, 3f, 0.5f);
                o.AddComponent<Bonus>();
            });
            runner = RibbonRoll.Game.Tests.Build.Object(w, "Runner", components: o =>
            {
                o.AddComponent<Rigidbody>().useGravity = false;
                o.AddComponent<SphereCollider>();
                o.AddComponent<PlayerMark>();
                movement = o.AddComponent<Movement>();
                movement._movementType = MovementType.PhysicsMoveAngleZ;
                movement._speedForward = 8f;
            });
        }
        ));
        game.Frames();
        LevelInfo.LevelStart();
        movement.OnStartMove();

        // Taps on the way count for nothing; the last press is still held when the runner crosses the finish.
        game.Tap();
        game.Tap();
        // There is no release yet: this press began before the finish and must not count, although
        // it ends after it.
        game.Pointer(PointerEventKind.Down, 540, 960);
        for (var i = 0; i < 600 && !LevelInfo.Finished; i++)
        {
            game.Frames();
        }

        Assert.True(LevelInfo.Finished);
        // Holds the old press for a few frames into the finish run before letting go, so neither
        // the holding nor the release may raise the counter.
        game.Frames(5);
        game.Pointer(PointerEventKind.Up, 540, 960);
        game.Frames();
        for (var i = 0; i < 4; i++)
        {
            game.Tap();
        }

        game.Seconds(3f);
        // The four late taps alone make 4; with the two early taps and the held press it would be
        // 7. The three seconds before this let the tap window close and the speed be set.
        Assert.Contains("counter 4 speed 36", game.Texts);
        Assert.Equal(36f, movement.CurrentSpeed);
        Assert.True(runner.Transform.Position.Z > 6f);
        // Each press was released, so no touch may be left registered.
        Assert.Equal(0, GameInput.TouchScreen.Count);
    }
}
