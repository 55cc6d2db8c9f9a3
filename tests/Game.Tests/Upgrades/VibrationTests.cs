/*
 * Checks that the vibration toggle, the stored "Vibration" number and the haptics switch stay in
 * step, and also covers random clip start points and gamepad haptics. The toggle tests go through
 * Open, which seeds the store, builds a one-object scene and runs the game's frames, so that the
 * assertions see the state after start-up. Passing one game's store to a second Open plays the
 * part of restarting the game.
 */
using Game.UI;
using Misc;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Game.Tests.Upgrades;

public class VibrationTests
{
    /// <summary>The toggle as the start screen authors it: bound to <c>SetEnable</c>, on unless told otherwise.</summary>
    private static (GameFixture Game, Toggle Toggle) Open(int? stored, bool authoredOn = true, IPersistentStore? store = null)
    {
        var game = new GameFixture(store);
        // Seeded before the scene exists, so the component already finds the value when it starts.
        // Null leaves the key absent, as on a first run.
        if (stored is int v)
        {
            game.Store.SetInt("Vibration", v);
        }

        // Filled in by the scene callback, so it is only usable once the frames below have run.
        Toggle toggle = null!;
        game.WithScenes(("Start", (w, _) => Build.Object(w, "Vibration", components: o =>
        {
            toggle = o.AddComponent<Toggle>();
            toggle.isOn = authoredOn;
            // The target is found by this text, which the compiler does not check: renaming the
            // class or the method means changing it here too.
            toggle.onValueChanged.calls.Add(new EventCall { target = o, method = "VibrationControll.SetEnable" });
            o.AddComponent<VibrationControll>();
        })));
        game.Frames();
        return (game, toggle);
    }

    [Theory]
    // stored (null: first run), toggle authored on, shown and switch on afterwards
    [InlineData(null, true, true)]
    [InlineData(1, true, true)]
    [InlineData(7, true, true)]
    [InlineData(0, true, false)]
    [InlineData(0, false, false)]
    [InlineData(5, false, true)]
    public void Restore_SetsToggleAndSwitch_Silently_WritingNothing(int? stored, bool authoredOn, bool on)
    {
        var (game, toggle) = Open(stored, authoredOn);

        Assert.Equal(on, toggle.IsOn);
        Assert.Equal(on, game.Haptics.Enabled);
        Assert.Empty(game.Haptics.Played);
        // The stored number must survive as it was: 7 stays 7 and is not rewritten as 1, and a
        // first run leaves no key behind.
        Assert.Equal(stored, game.Store.HasKey("Vibration") ? game.Store.GetInt("Vibration", -1) : null);
    }

    [Fact]
    public void Switching_StoresTheChoice_AndOnlySwitchingOnVibrates()
    {
        var (game, toggle) = Open(stored: null);

        toggle.IsOn = false;
        // The fallback of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, game.Store.GetInt("Vibration", -1));
        Assert.False(game.Haptics.Enabled);
        Assert.Empty(game.Haptics.Played);

        toggle.IsOn = true;
        Assert.Equal(1, game.Store.GetInt("Vibration", -1));
        Assert.True(game.Haptics.Enabled);
        Assert.Equal([HapticKind.Light], game.Haptics.Played);

        // The next run restores the last choice.
        toggle.IsOn = false;
        // With stored null, Open writes nothing over the 0 left by the last switch. The toggle is
        // authored on, so finding it off shows that the store decided.
        var (next, nextToggle) = Open(stored: null, store: game.Store);
        Assert.False(nextToggle.IsOn);
        Assert.False(next.Haptics.Enabled);
    }

    [Fact]
    public void RandomAniTime_StartsCopiesAtDifferentPoints_TheSameWayForTheSameSeed()
    {
        // Each call builds a fresh fixture, clip and players, so nothing carries over between the
        // two runs compared below.
        static float[] Starts()
        {
            var game = new GameFixture();
            var clip = new AnimationClip { Name = "idle", length = 2f, loop = true };
            var players = new List<ClipPlayer>();
            game.WithScenes(("L", (w, _) =>
            {
                for (var i = 0; i < 3; i++)
                {
                    Build.Object(w, "Copy" + i, components: o =>
                    {
                        var player = o.AddComponent<ClipPlayer>();
                        player.clip = clip;
                        players.Add(player);
                        o.AddComponent<RandomAniTime>()._targetAnimation = player;
                    });
                }
            }
            ));
            game.Frames();
            return players.Select(p => p.NormalizedTime).ToArray();
        }

        var first = Starts();
        Assert.Equal(3, first.Distinct().Count());
        Assert.All(first, t => Assert.InRange(t, 0f, 1f));
        Assert.Equal(first, Starts());
    }

    [Fact]
    public void GamepadHaptics_WithoutRumble_KeepsTheSwitchAndCountsRequests()
    {
        var pad = new GamepadHaptics(() => true, rumble: null);
        pad.Play(HapticKind.Success);
        pad.Enabled = false;
        pad.Play(HapticKind.Failure);
        // Of the two requests only Success, made while enabled, counts; Failure, made while off,
        // changes neither the count nor the last kind.
        Assert.Equal(1, pad.Requested);
        Assert.Equal(HapticKind.Success, pad.LastRequested);

        var rumbles = new List<float>();
        var withPad = new GamepadHaptics(() => true, (left, _, _) => rumbles.Add(left));
        withPad.Play(HapticKind.Light);
        Assert.Equal([0.15f], rumbles);
    }
}
