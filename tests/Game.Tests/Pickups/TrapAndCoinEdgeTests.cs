/*
 * Covers corner cases of traps and coins in scenes of one trigger box and, where a touch is
 * needed, a runner moved onto it by hand. Event handlers are added after the scene is built but
 * before the move, so that they catch the touch. Two frames then run before the results are read.
 */
using System.Numerics;
using Game;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using Shared;

namespace RibbonRoll.Game.Tests.Pickups;

public class TrapAndCoinEdgeTests
{
    private static GameObject Trigger<T>(World w, string name, Vector3 at, bool active = true) where T : Component, new() =>
        Build.Object(w, name, active: active, components: o =>
        {
            o.Transform.LocalPosition = at;
            o.AddComponent<BoxCollider>().isTrigger = true;
            o.AddComponent<T>();
        });

    [Fact]
    public void Trap_StillKills_AfterTheFinish()
    {
        var game = new GameFixture();
        GameObject runner = null!;
        game.WithScenes(("L", (w, _) =>
        {
            Trigger<DeadTrap>(w, "Trap", new Vector3(0, 0, 10));
            runner = DoorRig.Body(w, "Runner", mark: true, Vector3.Zero);
        }
        ));
        var deaths = 0;
        PlayerMark.DeathEvent.Add(() => deaths++);
        LevelInfo.LevelStart();
        LevelInfo.FinishReached();
        game.Frames();

        // The finish is already reached when the runner touches the trap; the death must still be
        // raised, and just once although the runner stays there for both frames.
        runner.Transform.Position = new Vector3(0, 0, 10);
        game.Frames(2);

        Assert.Equal(1, deaths);
        Assert.False(LevelInfo.IsStarted);
    }

    [Fact]
    public void Coin_SwitchedOffInTheContent_IsNeverShown_NotEvenByARestart()
    {
        var game = new GameFixture();
        GameObject coin = null!;
        game.WithScenes(("L", (w, _) => coin = Trigger<Coin>(w, "Coin", new Vector3(0, 0, 5), active: false)));
        game.Frames();

        LevelInfo.RestartEvent.Raise();
        game.Frames();

        Assert.False(coin.ActiveSelf);
        // Built inactive, the coin has added no restart handler, so the restart has nothing to
        // call that could show it.
        Assert.Equal(0, LevelInfo.RestartEvent.Count);
    }

    [Fact]
    public void Coin_WithoutAnEffectPoint_ReportsItsOwnPlace()
    {
        var game = new GameFixture();
        GameObject runner = null!;
        game.WithScenes(("L", (w, _) =>
        {
            Trigger<Coin>(w, "Coin", new Vector3(1, 0, 5));
            runner = CoinEffectRig.Runner(w, Vector3.Zero);
        }
        ));
        var gains = new List<Vector3>();
        LevelInfo.CoinGainEvent.Add(gains.Add);
        game.Frames();

        runner.Transform.Position = new Vector3(1, 0, 5);
        game.Frames(2);

        Assert.Equal([new Vector3(1, 0, 5)], gains);
        // The touch reports the gain but pays nothing by itself: the wallet still holds 0.
        Assert.Equal(0, Money.Value);
    }
}
