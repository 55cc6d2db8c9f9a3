/*
 * Plays the shipped scenes in a headless session and checks the tutorials' place in the level
 * order and the timing of their lessons. Open starts a session on a data folder, either through
 * the start-up loader or straight in a named scene, and All and Lesson find objects in the active
 * scene. One test sends pointer events as a finger would; another lets the steering bot play to
 * the finish and records what it sees after each frame. Each test has its own temporary folder,
 * removed in a finally block that runs after the session is closed.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using CustomInput;
using Game.UI;
using Morvane;
using RibbonRoll.Bot;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;
using Shared;

namespace RibbonRoll.Game.Tests.Tutorial;

/// <summary>The shipped tutorials: where they sit in the level order, and their lessons played for real.</summary>
public class TutorialScenesTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Only makes up a name. The folder does not exist yet, so a session opened on it finds no
    /// save, and the random part keeps tests from sharing one.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "rr-tutorial-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// With no scene named, the stored level number decides what is loaded; naming one skips that
    /// step. A session that fails to start throws with the host's own error text.
    /// </summary>
    private static GameSession Open(string dataDir, string? scene = null)
    {
        var options = new HostOptions { Mode = HostMode.Headless, Scene = scene, DataDir = dataDir };
        var session = GameSession.Start(options, new StringWriter(CultureInfo.InvariantCulture), out var error) ?? throw new InvalidOperationException(error);
        Assert.True(session.LoadFirstScene());
        if (scene is null)
        {
            // The start-up scene's loader loads the stored level on its first frame.
            session.World.Frame(Frame);
            session.World.Frame(Frame);
        }

        return session;
    }

    /// <summary>
    /// Inactive objects are included because lesson views and the gauge are switched off until
    /// needed. Each root fills a list of its own, so the result does not depend on whether the call
    /// clears the list it is given. Objects in the persistent scene are not covered.
    /// </summary>
    private static T[] All<T>(World world) where T : class
    {
        var found = new List<T>();
        foreach (var root in world.Scenes.ActiveScene!.RootObjects)
        {
            var some = new List<T>();
            root.GetComponentsInChildren(some, includeInactive: true);
            found.AddRange(some);
        }

        return [.. found];
    }

    /// <summary>
    /// The lesson's text serves as its identity: none or two with the same text make Single throw.
    /// </summary>
    private static TutorialLesson Lesson(World world, string text) => All<TutorialLesson>(world).Single(l => l.Text == text);

    private static void Delete(string dir)
    {
        // Deleting a missing folder would throw and hide the real failure when a test stops before
        // the folder is made.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void LevelNumbers_PlayEachTutorialOnce_ThenCycleTheLevelScenes_OverTheShippedList()
    {
        var dir = TempDir();
        try
        {
            string[] names;
            int first, tutorials;
            using (var session = Open(dir))
            {
                var world = session.World;
                // A fresh install starts at the first tutorial.
                Assert.Equal("Tutorial 1", world.Scenes.ActiveScene?.Name);
                // The loader lives in the persistent scene, which All does not search. Its two
                // numbers are read here so that the sums below follow the shipped settings.
                var loader = world.PersistentScene.RootObjects.Select(o => o.GetComponentInChildren<global::Game.LevelLoader>()).Single(l => l is not null)!;
                names = world.Scenes.List.Select(e => e.Name).ToArray();
                first = loader.firstLevelScene;
                tutorials = loader._tutorialSceneCount;
            }

            // For instance, with 8 scenes, first 1 and 2 tutorials, levelScenes is 7 and looping
            // is 5. Levels 1 to 7 then play indices 1 to 7, and level 8 goes back to index 3, the
            // first scene after the tutorials.
            var levelScenes = names.Length - first;
            var looping = levelScenes - tutorials;
            string SceneOf(int level)
            {
                Assert.True(global::Game.LevelLoader.TryGetSceneIndex(level, names.Length, first, tutorials, out var index, out var error), error);
                return names[index];
            }

            Assert.Equal(["Tutorial 1", "Tutorial 2", "Level 1"], Enumerable.Range(1, 3).Select(SceneOf));
            // Two passes after the first one: never a tutorial again, every level scene in list order.
            var later = Enumerable.Range(levelScenes + 1, 2 * looping).Select(SceneOf).ToList();
            Assert.DoesNotContain(later, n => n.StartsWith("Tutorial", StringComparison.Ordinal));
            Assert.Equal(names.Skip(first + tutorials).Concat(names.Skip(first + tutorials)), later);

            // The loader itself, on a save just past the last level scene.
            ShippedLevels.SaveLevel(dir, levelScenes + 1);
            using (var session = Open(dir))
            {
                Assert.Equal("Level 1", session.World.Scenes.ActiveScene?.Name);
            }
        }
        finally
        {
            Delete(dir);
        }
    }

    /// <summary>
    /// A player's finger through the pointer queue: the start tap, then a press on the lesson's own panel and a
    /// drag to the right. The lesson must not stand in the way of the press, and the drag ends it.
    /// </summary>
    [Fact]
    public void Tutorial1_SteerLesson_ComesUpBeforeTheFirstSideField_AndGoesOnceThePlayerDragsThroughIt()
    {
        var dir = TempDir();
        try
        {
            using var session = Open(dir, "Tutorial 1");
            var world = session.World;
            var lesson = Lesson(world, "Drag to steer");
            // An x beyond 0.5 marks a field as off the centre line, one the player has to steer
            // to; the smallest z is the first of them.
            var sideField = All<GrownField>(world).Where(f => MathF.Abs(f.Transform.Position.X) > 0.5f).MinBy(f => f.Transform.Position.Z)!;
            // The position is the field's centre, so half its length is taken off: centre 40 and
            // length 6 would start at 37.
            var fieldStarts = sideField.Transform.Position.Z - sideField.Transform.LossyScale.Z / 2f;
            Assert.True(sideField.GrwnUp, "Tutorial 1 has only fields that grow");
            var runner = LevelInfo.LookTarget!.Transform;
            var screen = world.ScreenSize;
            // Events are only queued here and reach the game in a following Frame call.
            void Pointer(PointerEventKind kind, Vector2 at) => world.Pointers.Enqueue(new PointerInputEvent(kind, at, 0));

            Pointer(PointerEventKind.Down, screen / 2f);
            world.Frame(Frame);
            // Queued a frame after the press, so the game sees press and release in separate
            // frames, as with a real tap.
            Pointer(PointerEventKind.Up, screen / 2f);
            for (var f = 0; f < 600 && !lesson.IsShowing; f++)
            {
                world.Frame(Frame);
            }

            Assert.True(lesson.IsShowing, $"no lesson by z {runner.Position.Z:0.0}");
            // The lesson must be up with at least 8 units to go before the field, to leave time to
            // read and steer.
            Assert.InRange(runner.Position.Z, 0f, fieldStarts - 8f);
            // Half a second for the lesson to settle before its label and panel are examined.
            for (var f = 0; f < 30; f++)
            {
                world.Frame(Frame);
            }

            var label = All<Label>(world).Single(l => l.Text == "Drag to steer");
            Assert.True(label.IsVisible);
            var panel = label.GameObject.Transform.Parent!.GameObject.GetComponent<Image>()!;
            Assert.True(panel.IsVisible);

            // The press lands on the middle of the panel, so a panel that swallowed it would leave
            // GameInput.Touch false.
            var at = panel.Rect.ScreenRect.Center;
            Pointer(PointerEventKind.Down, at);
            world.Frame(Frame);
            Assert.True(GameInput.Touch, "the press on the lesson did not reach the game");
            var x = runner.Position.X;
            for (var f = 1; f <= 20; f++)
            {
                // Each position is measured from the press, so the finger moves by 1% of the
                // screen width a frame and 20% in all.
                Pointer(PointerEventKind.Move, at + new Vector2(screen.X * 0.01f * f, 0f));
                world.Frame(Frame);
            }

            Assert.True(runner.Position.X > x + 0.1f, $"the drag over the lesson did not steer: x {x:0.00} to {runner.Position.X:0.00}");
            Pointer(PointerEventKind.Up, at);
            // Stays -1 if the lesson is still up after 180 frames, or three seconds, and the
            // assert below then fails.
            var hiddenAfter = -1;
            for (var f = 0; f < 180 && hiddenAfter < 0; f++)
            {
                world.Frame(Frame);
                if (!lesson.IsShowing)
                {
                    hiddenAfter = f;
                }
            }

            Assert.True(hiddenAfter >= 0, "the lesson stayed after the player steered");
            Assert.False(panel.IsVisible);
        }
        finally
        {
            Delete(dir);
        }
    }

    /// <summary>The steering bot plays Tutorial 2 through its finish; the lessons are watched frame by frame.</summary>
    [Fact]
    public void Tutorial2_RedLessonComesWithTheFirstRed_AndTheTapLessonPointsAtTheGaugesOwnWords()
    {
        var dir = TempDir();
        try
        {
            using var session = Open(dir, "Tutorial 2");
            var world = session.World;
            var red = Lesson(world, "Avoid the red");
            var tap = Lesson(world, "Tap fast!");
            // The first red is whichever comes sooner: the near edge of a field that does not grow
            // or the centre of a spike.
            var firstRed = All<GrownField>(world).Where(f => !f.GrwnUp).Select(f => f.Transform.Position.Z - f.Transform.LossyScale.Z / 2f)
                .Concat(All<Spike>(world).Select(s => s.Transform.Position.Z)).Min();
            var gauge = world.Scenes.ActiveScene!.RootObjects.Single(o => o.Name == "Level").Transform.Find("UI")!.Find("Finish")!.Find("Gauge")!;
            var words = gauge.Find("Text")!;
            // Noted before play starts, as the lesson enlarges these words; it is the base for
            // measuring the growth and for checking that they are put back.
            var wordsScale = words.LocalScale;
            var runner = LevelInfo.LookTarget!.Transform;
            var bot = new SteeringBot();
            var input = new HostInput(session);

            float? redShownAt = null;
            var redUpAtTheRed = false;
            var grewWords = 0f;
            var sawGauge = false;
            var wordsOnScreen = new HashSet<int>();
            int? gaugeGoneAt = null, tapGoneAt = null;
            // At most 3600 frames, a minute of play, so a bot that gets stuck ends in a failed
            // outcome check and not in an endless loop.
            for (var f = 0; f < 60 * 60 && !bot.Done; f++)
            {
                // The order matters: the bot decides from the world as it stands, Steer passes
                // that on as input, the frame uses it, and AfterFrame closes the step.
                bot.BeforeFrame(world, Frame);
                input.Steer(Frame);
                world.Frame(Frame);
                input.AfterFrame();
                var z = runner.Position.Z;
                if (red.IsShowing && redShownAt is null)
                {
                    redShownAt = z;
                }

                // Half a unit is wide enough for some frame to fall inside it; the lesson showing
                // in one of them is enough.
                if (z >= firstRed && z < firstRed + 0.5f)
                {
                    redUpAtTheRed |= red.IsShowing;
                }

                if (gauge.GameObject.ActiveInHierarchy)
                {
                    sawGauge = true;
                    // Checked in each frame with the gauge up, the first included, so the tap
                    // lesson may not lag behind it.
                    Assert.True(tap.IsShowing, "the gauge is up without its lesson");
                    Assert.False(red.IsShowing, "a road lesson sits over the finish");
                    grewWords = MathF.Max(grewWords, words.LocalScale.X / wordsScale.X);
                    // Markup tags are stripped before comparing, so a styled copy of the words
                    // counts too. The set gathers the different counts seen over the run.
                    wordsOnScreen.Add(All<Label>(world).Count(l => l.IsVisible && Regex.Replace(l.Text, "<[^>]+>", "") == "Tap fast!"));
                }
                else if (sawGauge)
                {
                    // Both frame numbers keep the first value they get, so their difference is how
                    // long the lesson outlasted the gauge.
                    gaugeGoneAt ??= f;
                    if (!tap.IsShowing)
                    {
                        tapGoneAt ??= f;
                    }
                }
            }

            Assert.Equal(BotOutcome.Completed, bot.Outcome);
            Assert.NotNull(redShownAt);
            // It comes up as the red comes into view, some way ahead of it, and is still up when the roll gets there.
            Assert.InRange(redShownAt!.Value, firstRed - 25f, firstRed - 8f);
            Assert.True(redUpAtTheRed, "the red lesson had gone before the roll reached the first red");
            Assert.True(sawGauge);
            Assert.InRange(grewWords, 1.2f, 1.5f);
            // The gauge's own "Tap fast!", never twice: the lesson adds no second copy of the words.
            Assert.Contains(1, wordsOnScreen);
            Assert.DoesNotContain(wordsOnScreen, n => n > 1);
            // It goes with the gauge, over its fade, not with the end of the level seconds later.
            Assert.InRange(tapGoneAt!.Value - gaugeGoneAt!.Value, 0, 25);
            Assert.Equal(wordsScale, words.LocalScale);
        }
        finally
        {
            Delete(dir);
        }
    }
}
