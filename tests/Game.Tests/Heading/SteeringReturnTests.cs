using CustomInput;
using Morvane;
using RibbonRoll.Engine;
using Shared;

namespace RibbonRoll.Game.Tests.Heading;

/// <summary>With the finger up the steering target returns toward straight ahead; how long the frames are must not matter.</summary>
public class SteeringReturnTests
{
    /// <summary>The target angle after a drag to 30 degrees, the finger lifted, and <paramref name="frames"/> frames of <paramref name="seconds"/>.</summary>
    private static List<float> Return(float seconds, int frames)
    {
        var game = new GameFixture();
        Rotation rotation = null!;
        game.WithScenes(("L", (w, _) =>
        {
            Build.Object(w, "Input", components: o =>
            {
                o.AddComponent<TestHitArea>();
                o.AddComponent<GameInput>();
            });
            Build.Object(w, "Runner", components: o =>
            {
                o.AddComponent<RibbonRoll.Engine.Physics.Rigidbody>().useGravity = false;
                rotation = o.AddComponent<Rotation>();
                (rotation._sensivityRotate, rotation._restoreAngle) = (110f, 0.1f);
            });
        }
        ));
        game.Frames();
        LevelInfo.LevelStart();
        game.Pointer(PointerEventKind.Down, 0, 500);
        game.Pointer(PointerEventKind.Move, 1080f * 30f / 110f, 500);
        game.Pointer(PointerEventKind.Up, 1080f * 30f / 110f, 500);
        game.World.Frame(1f / 60f);
        var angles = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            game.World.Frame(seconds);
            angles.Add(rotation.TargetAngle);
        }

        return angles;
    }

    [Theory]
    [InlineData(1f / 15f)]
    [InlineData(0.2f)]
    [InlineData(1f / 3f)]
    public void Target_ReturnsTowardStraightAhead_WithoutPassingIt_AtLongFrames(float seconds)
    {
        var angles = Return(seconds, (int)(1f / seconds));
        Assert.All(angles, a => Assert.InRange(a, 0f, 30f));
        Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second <= p.First), string.Join(", ", angles));

        // After the same game time, the same angle as at 60 frames per second.
        var elapsed = angles.Count * seconds;
        var at60 = Return(1f / 60f, (int)MathF.Round(elapsed * 60f));
        Assert.Equal(at60[^1], angles[^1], 3);
    }
}
