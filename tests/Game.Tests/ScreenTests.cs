/*
 * Checks which screens are on as a level starts, fails, restarts, finishes and completes, and that
 * a delayed object hides and comes back. Open builds the panels, the input object and a hub whose
 * handlers point at them, then runs one frame. Tests drive this either with pointer input through
 * the game or by calling LevelInfo directly, and read ActiveSelf and Game.Texts afterwards.
 * LevelInfo's started state is static, so it is read from the type and not from the hub.
 */
using CustomInput;
using Game.UI;
using Morvane;
using RibbonRoll.Engine;
using Shared;

namespace RibbonRoll.Game.Tests;

public class ScreenTests
{
    /// <summary>
    /// Handles to the objects Open creates, filled while the scene is being built, so they are null
    /// until it has loaded.
    /// </summary>
    private sealed class Level
    {
        public GameFixture Game = null!;
        public LevelInfo Hub = null!;
        public GameObject Start = null!, InGame = null!, Lose = null!, Finish = null!, Win = null!, Input = null!;
        public List<GameObject> InGameChildren = new();
    }

    /// <summary>The screens of a level laid out as a level scene has them: start on, the rest off.</summary>
    private static Level Open()
    {
        var level = new Level { Game = new GameFixture() };
        level.Game.WithScenes(("Level", (w, _) =>
        {
            var ui = Build.Object(w, "UI");
            level.Input = Build.Object(w, "Input", ui.Transform, components: o =>
            {
                o.AddComponent<TestHitArea>();
                o.AddComponent<GameInput>();
            });
            level.Start = Build.Object(w, "StartPanel", ui.Transform, components: o => o.AddComponent<StartGame>());
            level.InGame = Build.Object(w, "InGame", ui.Transform, components: o => o.AddComponent<GamePanel>());
            for (var i = 0; i < 2; i++)
            {
                // Built switched off, so a child that is on later was turned on by the level
                // start. The in-game panel itself stays on; its children are what is shown and
                // hidden.
                level.InGameChildren.Add(Build.Object(w, "Hud" + i, level.InGame.Transform, active: false));
            }

            level.Lose = Build.Object(w, "LosePanel", ui.Transform, active: false);
            level.Finish = Build.Object(w, "FinishPanel", ui.Transform, active: false);
            level.Win = Build.Object(w, "WinPanel", ui.Transform, active: false);
            Build.Object(w, "Hub", components: o =>
            {
                level.Hub = o.AddComponent<LevelInfo>();
                var handler = o.AddComponent<GameHandler>();
                // The panels have to exist before this point, which is why the hub is built last.
                handler._startPanel = level.Start;
                handler._losePanel = level.Lose;
                handler._finishPanel = level.Finish;
                handler._winPanel = level.Win;
                o.AddComponent<GameInputComponent>()._gameInput = level.Input;
            });
        }
        ));
        level.Game.Frames();
        return level;
    }

    [Fact]
    public void Touch_StartsTheLevel_HidesTheStartScreen_AndShowsTheInGameScreen()
    {
        var level = Open();
        level.Game.Tap();
        Assert.True(LevelInfo.IsStarted);
        Assert.False(level.Start.ActiveSelf);
        Assert.All(level.InGameChildren, c => Assert.True(c.ActiveSelf));
        Assert.True(level.InGame.ActiveSelf);
        Assert.Equal(1, level.Game.Texts.Count(t => t == "Level start"));
    }

    [Fact]
    public void TouchUp_NeverStarts_AndTwoTouchDownsInOneFrameStartOnce()
    {
        var level = Open();
        // False stands for a finger lifted, which must leave the level unstarted.
        GameInput.TouchScreen.Raise(false);
        Assert.False(LevelInfo.IsStarted);

        // Both touches are queued before a frame runs, so they arrive in the same one. The single
        // "Level start" text shows that the second finds the level already started.
        level.Game.Pointer(PointerEventKind.Down, 10, 10, id: 0);
        level.Game.Pointer(PointerEventKind.Down, 20, 10, id: 1);
        level.Game.Frames();
        Assert.Equal(1, level.Game.Texts.Count(t => t == "Level start"));
    }

    [Fact]
    public void Failure_Restart_AndASecondStart_RunThroughTheScreens()
    {
        var level = Open();
        level.Game.Tap();
        LevelInfo.LevelFailed();
        Assert.True(level.Lose.ActiveSelf);

        level.Hub.Restart();
        Assert.True(level.Start.ActiveSelf);
        Assert.All(level.InGameChildren, c => Assert.False(c.ActiveSelf));
        // The restart brings back the start screen and hides the in-game children but leaves the
        // lose panel on, so the test switches it off itself before tapping again.
        Assert.True(level.Lose.ActiveSelf);

        level.Lose.SetActive(false);
        level.Game.Tap();
        Assert.True(LevelInfo.IsStarted);
        Assert.Equal(2, level.Game.Texts.Count(t => t == "Level start"));
    }

    [Fact]
    public void Finish_AndCompletion_ShowTheirScreens_AndCompletionSwitchesInputOff()
    {
        var level = Open();
        level.Game.Tap();
        LevelInfo.FinishReached();
        Assert.True(level.Finish.ActiveSelf);
        LevelInfo.LevelComplete();
        Assert.True(level.Win.ActiveSelf);
        // Completion turns the input object off, so no tap could start the next level here. The
        // start is therefore called directly, and it turns input on again.
        Assert.False(level.Input.ActiveSelf);
        LevelInfo.LevelStart();
        Assert.True(level.Input.ActiveSelf);
    }

    [Fact]
    public void GamePanel_WithNoChildren_DoesNothing()
    {
        var game = new GameFixture();
        GamePanel? panel = null;
        game.WithScenes(("L", (w, _) => Build.Object(w, "Panel", components: o => panel = o.AddComponent<GamePanel>())));
        game.Frames();
        // Both events loop over or look for children; with none they must pass without an
        // exception and leave the panel itself on.
        LevelInfo.LevelStart();
        level_restart();
        Assert.True(panel!.GameObject.ActiveSelf);

        static void level_restart() => LevelInfo.RestartEvent.Raise();
    }

    /// <summary>
    /// At 60 frames a second a delay of 1 s is 60 frames and 0.5 s is 30. A delay of 0 still has to
    /// hide the object for one frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    public void ActivateWithDelay_HidesAtOnce_AndComesBackAfterTheDelay(float delay, int framesUntilBack)
    {
        var game = new GameFixture();
        GameObject? obj = null;
        game.WithScenes(("L", (w, _) => obj = Build.Object(w, "Banner", components: o => o.AddComponent<ActivateWithDelay>()._delay = delay)));
        var framesOff = 0;
        game.Frames();
        // The limit of 200 frames ends the loop if the object never comes back, and the range
        // check below then fails.
        while (!obj!.ActiveSelf && framesOff < 200)
        {
            framesOff++;
            game.Frames();
        }

        // One frame either way is allowed for rounding of the delay to whole frames. For delay 0
        // that range would also accept 0 frames, which the next assertion rules out.
        Assert.InRange(framesOff, framesUntilBack - 1, framesUntilBack + 1);
        Assert.True(framesOff >= 1, "the object must disappear for at least a moment");
        // Switching the object off and on again must not start a second hiding.
        obj.SetActive(false);
        obj.SetActive(true);
        game.Frames();
        Assert.True(obj.ActiveSelf);
    }
}
