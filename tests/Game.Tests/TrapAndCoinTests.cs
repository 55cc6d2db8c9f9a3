/*
 * Checks who sets off the death trap and the coin, and how both behave after a restart. The
 * helpers build a trigger box with the component under test and a kinematic body that the tests
 * move by hand, running two frames so that the contact is noticed. Results are read through static
 * events, to which each test adds a handler before it moves a body.
 */
using System.Numerics;
using Game;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using Shared;

namespace RibbonRoll.Game.Tests;

public class TrapAndCoinTests
{
    private static GameObject Trigger<T>(World w, string name, Vector3 at) where T : Component, new() =>
        Build.Object(w, name, components: o =>
        {
            o.Transform.LocalPosition = at;
            o.AddComponent<BoxCollider>().isTrigger = true;
            o.AddComponent<T>();
        });

    /// <summary>
    /// Tag and PlayerMark are set independently, so a test can give a body one without the other
    /// and see which of them the trigger goes by.
    /// </summary>
    private static GameObject Body(World w, string name, string tag, bool mark, Vector3 at) =>
        Build.Object(w, name, components: o =>
        {
            o.Tag = tag;
            o.Transform.LocalPosition = at;
            o.AddComponent<Rigidbody>().isKinematic = true;
            o.AddComponent<SphereCollider>();
            if (mark)
            {
                o.AddComponent<PlayerMark>();
            }
        });

    [Fact]
    public void Trap_KillsOncePerAttempt_EvenWithTwoMarks_AndAgainAfterARestart()
    {
        var game = new GameFixture();
        GameObject a = null!, b = null!;
        game.WithScenes(("L", (w, _) =>
        {
            Trigger<DeadTrap>(w, "Trap", new Vector3(0, 0, 10));
            a = Body(w, "A", "Player", mark: true, Vector3.Zero);
            b = Body(w, "B", "Player", mark: true, new Vector3(0, 0, -3));
        }
        ));
        var deaths = 0;
        PlayerMark.DeathEvent.Add(() => deaths++);
        game.Frames();
        a.Transform.Position = new Vector3(0, 0, 10);
        // The second marked body enters in the same frame as the first, so two contacts must still
        // add up to one death.
        b.Transform.Position = new Vector3(0, 0, 10.2f);
        game.Frames(2);
        Assert.Equal(1, deaths);

        LevelInfo.RestartEvent.Raise();
        // The first body leaves and comes back, giving a new entry after the restart. The second
        // stays at 10.2 throughout, and the total must still be 2.
        a.Transform.Position = Vector3.Zero;
        game.Frames(2);
        a.Transform.Position = new Vector3(0, 0, 10);
        game.Frames(2);
        Assert.Equal(2, deaths);
    }

    [Fact]
    public void Coin_IsTakenOnlyByThePlayerTag_ReportsItsEffectPoint_AndComesBackOnRestart()
    {
        var game = new GameFixture();
        GameObject coin = null!, marked = null!, player = null!;
        game.WithScenes(("L", (w, _) =>
        {
            coin = Trigger<Coin>(w, "Coin", new Vector3(0, 0, 5));
            var effect = w.CreateObject("Effect", coin.Transform);
            effect.Transform.LocalPosition = new Vector3(0, 2, 0);
            coin.GetComponent<Coin>()!._effectPosition = effect.Transform;
            // The two bodies are opposites: this one has the mark but no player tag, the next has
            // the tag but no mark. Only the second may take the coin.
            marked = Body(w, "Marked", "Untagged", mark: true, Vector3.Zero);
            player = Body(w, "Runner", "Player", mark: false, new Vector3(0, 0, -5));
        }
        ));
        var gains = new List<Vector3>();
        LevelInfo.CoinGainEvent.Add(gains.Add);
        game.Frames();
        marked.Transform.Position = new Vector3(0, 0, 5);
        game.Frames(2);
        Assert.Empty(gains);
        Assert.True(coin.ActiveSelf);

        player.Transform.Position = new Vector3(0, 0, 5);
        game.Frames(2);
        // The reported point is the effect child's world position: the coin at z 5 plus the
        // child's local height of 2.
        Assert.Equal([new Vector3(0, 2, 5)], gains);
        Assert.False(coin.ActiveSelf);
        Assert.Equal([HapticKind.Light], game.Haptics.Played);

        LevelInfo.RestartEvent.Raise();
        // No frame runs after the restart is raised, so the coin must switch itself back on inside
        // the event.
        Assert.True(coin.ActiveSelf);
    }
}
