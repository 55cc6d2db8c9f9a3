using System.Numerics;
using RibbonRoll.Bot;

namespace RibbonRoll.Game.Tests.Bot;

/// <summary>
/// The steering bot on small built courses, each with one thing to get right: what blocks the road is read from
/// the colliders, pits are crossed only in the air, the roll's size decides what is worth a detour, and doors
/// are passed only where they open. Each course is played for real, so a line that looks right but cannot be
/// driven fails too.
/// </summary>
public class BotCourseTests
{
    private const float HalfWidth = 0.6f;

    public static TheoryData<string, (float From, float To)[], float, float> Walls() => new()
    {
        // The road's left part walled off up to x 0.3: the roll's middle must pass right of 0.3 + its half width.
        { "left part", [(-3.1f, 0.3f)], 0.3f + HalfWidth, 3.1f },
        { "right part", [(-0.3f, 3.1f)], -3.1f, -0.3f - HalfWidth },
        // A slot 2 m wide left of the middle, walled on both sides and 6 m long.
        { "slot", [(-3.1f, -2.2f), (-0.2f, 3.1f)], -2.2f + HalfWidth - 0.05f, -0.2f - HalfWidth + 0.05f },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Bot_PassesBesideAWall_WhenTheWallBlocksPartOfTheRoad(string name, (float From, float To)[] walls, float minX, float maxX)
    {
        var course = Course.Make(b =>
        {
            foreach (var (from, to) in walls)
            {
                b.Box("Block", new Vector3(0.5f * (from + to), 0.6f, 25f), new Vector3(to - from, 1.2f, 6f));
            }
        }).Play(8f, 23f, 25f, 27f, 45f);

        foreach (var z in new[] { 23f, 25f, 27f })
        {
            Assert.InRange(course.XWhenPassing(z), minX, maxX);
        }

        // Not stopped against the wall: the runner went on down the road.
        course.XWhenPassing(45f);
        Assert.True(course.Bot.Outcome == BotOutcome.Playing, name + ": " + course.Bot.Describe(name));
    }

    [Theory]
    [InlineData(-1.5f)]
    [InlineData(1.5f)]
    public void Bot_CrossesAPit_OnlyOverTheJumper(float jumperX)
    {
        var course = Course.Make(b =>
        {
            b.Template("templates/track/jumper.template.json", new Vector3(jumperX, 0f, 25f));
            b.Pit(27f, 32f);
        }, ground: [(-10f, 27f), (32f, 120f)]);
        course.Play(8f, 25f, 30f, 45f);

        var plan = course.Bot.Plan!;
        Assert.InRange(plan.XAt(25f), jumperX - 1f, jumperX + 1f);
        for (var z = 27f; z <= 32f; z += 0.5f)
        {
            Assert.True(plan.AirborneAt(z), $"the line is on the ground over the pit at z {z}");
        }

        Assert.InRange(course.XWhenPassing(25f), jumperX - 1.3f, jumperX + 1.3f);
        course.XWhenPassing(45f);
        Assert.True(course.Bot.Outcome == BotOutcome.Playing, course.Bot.Describe("pit"));
    }

    /// <summary>A green field off to the side, 2.2 m from the roll's way: worth the detour to a small roll, not to a full one.</summary>
    [Theory]
    [InlineData(0.08f, true)]
    [InlineData(1f, false)]
    public void Bot_TakesTheGreenField_WhenTheRollIsSmall(float startScale, bool takes)
    {
        var course = Course.Make(b => b.Template("templates/field_positive.template.json", new Vector3(2.2f, 0f, 20f)), startScale: startScale)
            .Play(5f, 20f);

        var x = course.XWhenPassing(20f);
        Assert.True(takes == MathF.Abs(x - 2.2f) < 0.5f + HalfWidth, $"scale {startScale}: passed z 20 at x {x:0.00}");
    }

    /// <summary>A shrinking part across the roll's way that would take a small roll below the losing bound; the road beside it is clear.</summary>
    [Fact]
    public void Bot_KeepsOffAShrinkingPart_WhenItWouldUseTheRollUp()
    {
        const float startScale = 0.12f;
        var course = Course.Make(b =>
        {
            foreach (var x in new[] { -0.8f, 0f, 0.8f })
            {
                b.Template("templates/roll_part.template.json", new Vector3(x, 0f, 20f)).GetComponentInChildren<Morvane.PartRoll>()!.GrowUp = false;
            }
        }, startScale: startScale).Play(5f, 20f);

        var plan = course.Bot.Plan!;
        Assert.True(plan.ScaleAt(30f) >= startScale - 1e-4f, $"the line loses size at the parts ({plan.ScaleAt(30f):0.000})");
        Assert.True(MathF.Abs(course.XWhenPassing(20f)) > 1.2f + HalfWidth - 0.1f, $"through the parts at x {course.XWhenPassing(20f):0.00}");
        Assert.Equal(BotOutcome.Playing, course.Bot.Outcome);
    }

    /// <summary>The locked door's leaves close the right part of the road; the runner starts in front of them.</summary>
    [Fact]
    public void Bot_DetoursTheLockedDoor_WhenItStartsInFrontOfIt()
    {
        var course = Course.Make(b => b.Template("templates/track/door_locked.template.json", new Vector3(0f, 0f, 25f)), startX: 1.5f)
            .Play(8f, 25f, 45f);

        Assert.Contains(course.Bot.Plan!.Pieces, p => p.Kind == PieceKind.Door);
        Assert.DoesNotContain(course.Bot.Plan!.OpenDoors, d => d.Kind == DoorKind.Shut);
        Assert.True(course.XWhenPassing(25f) < 0.9f - HalfWidth, $"passed the door at x {course.XWhenPassing(25f):0.00}");
        course.XWhenPassing(45f);
    }

    /// <summary>
    /// A timer door (open from 4 s to 8 s, then every other 4 s) closes the left part of the road; the right part
    /// is a red field. The bot goes through the door when it will stand open as the roll gets there, and takes the
    /// red field when it will be shut: at 7 m/s the door at z 38 is passed about 6 s in, the one at z 66 about 10 s in.
    /// </summary>
    [Theory]
    [InlineData(38f, true)]
    [InlineData(66f, false)]
    public void Bot_GoesThroughATimerDoor_OnlyWhenItWillBeOpen(float doorZ, bool open)
    {
        var course = Course.Make(b =>
        {
            b.Template("templates/track/door_timer.template.json", new Vector3(0f, 0f, doorZ));
            var field = b.Template("templates/field_negative.template.json", new Vector3(1.3f, 0f, doorZ));
            field.Transform.LocalScale = new Vector3(3.6f, 1f, 4f);
        }, startScale: 0.5f).Play(14f, doorZ, doorZ + 12f);

        var x = course.XWhenPassing(doorZ);
        Assert.True(open ? x < -0.9f : x > -0.9f + HalfWidth, $"door at z {doorZ}: passed at x {x:0.00}, {course.Bot.Plans} plans");
        Assert.Equal(open, course.Bot.Plan!.OpenDoors.Any(d => d.Kind == DoorKind.Timer));
        course.XWhenPassing(doorZ + 12f);
        Assert.True(course.Bot.Outcome == BotOutcome.Playing, course.Bot.Describe("timer door"));
    }

    /// <summary>
    /// A switch door across the whole road whose only plate is a narrow one off to the side: the line must run
    /// over the plate to find the door open.
    /// </summary>
    [Fact]
    public void Bot_RunsOverTheSwitchPlate_BeforeTheSwitchDoor()
    {
        var course = Course.Make(b =>
        {
            var door = b.Template("templates/track/door_switch.template.json", new Vector3(0f, 0f, 40f));
            door.Transform.Find("Switch")!.GameObject.SetActive(false);
            var plate = b.Box("Plate", new Vector3(1.8f, 1f, 22f), new Vector3(0.8f, 2f, 1f), trigger: true);
            plate.AddComponent<Gameplay.Doors.DoorSwitch>()._door = door.GetComponent<Gameplay.Doors.DoorAnimated>();
        }).Play(9f, 22f, 50f);

        Assert.InRange(course.XWhenPassing(22f), 1.8f - 0.4f - HalfWidth, 1.8f + 0.4f + HalfWidth);
        Assert.Contains(course.Bot.Plan!.OpenDoors, d => d.Kind == DoorKind.Switch);
        course.XWhenPassing(50f);
    }

    /// <summary>
    /// The road narrows to 2.4 m between walls for 10 m, led in and out by walls angled across it, as a narrow
    /// section is built: the roll is steered in by the funnel rather than stopped on its face.
    /// </summary>
    [Fact]
    public void Bot_PassesANarrowing_WhenAngledWallsLeadIntoIt()
    {
        var course = Course.Make(b =>
        {
            foreach (var side in new[] { -1f, 1f })
            {
                Wall(b, new Vector2(side * 3.1f, 20f), new Vector2(side * 1.2f, 24f));
                Wall(b, new Vector2(side * 1.2f, 24f), new Vector2(side * 1.2f, 34f));
                Wall(b, new Vector2(side * 1.2f, 34f), new Vector2(side * 3.1f, 38f));
            }
        }, startX: 2f).Play(8f, 25f, 29f, 33f, 50f);

        foreach (var z in new[] { 25f, 29f, 33f })
        {
            Assert.InRange(course.XWhenPassing(z), -1.2f + 0.3f, 1.2f - 0.3f);
        }

        course.XWhenPassing(50f);
        Assert.Equal(BotOutcome.Playing, course.Bot.Outcome);

        static void Wall(Course.Builder b, Vector2 from, Vector2 to)
        {
            var along = to - from;
            var wall = b.Box("Funnel", new Vector3(0.5f * (from.X + to.X), 0.6f, 0.5f * (from.Y + to.Y)), new Vector3(0.3f, 1.2f, along.Length()));
            wall.Transform.Rotation = RibbonRoll.Engine.Rotations.FromEuler(0f, MathF.Atan2(along.X, along.Y) * 180f / MathF.PI, 0f);
        }
    }

    /// <summary>
    /// At a strip's speed the heading takes more metres to come round: a dead trap passed just after the strip,
    /// with spikes right after it that send the line back across, must not be clipped on the way.
    /// </summary>
    [Fact]
    public void Bot_ClearsADeadTrap_AtAStripsSpeed()
    {
        var course = Course.Make(b =>
        {
            b.Template("templates/track/acceleration.template.json", new Vector3(0f, 0f, 14f));
            b.Template("templates/track/dead_trap.template.json", new Vector3(-0.8f, 0f, 30f));
            foreach (var x in new[] { 0.3f, 1.3f, 2.3f })
            {
                b.Template("templates/spike.template.json", new Vector3(x, 0f, 40f));
            }
        }, startX: 0.5f).Play(9f, 30f, 60f);

        course.XWhenPassing(60f);
        Assert.True(course.Bot.Outcome == BotOutcome.Playing, course.Bot.Describe("strip"));
    }

    /// <summary>
    /// A full-sized roll pulled right by coins after a strip, off the line enough to plan again while the strip
    /// still holds its speed, with a dead trap just past the coins: the new line must know the roll is still
    /// fast, or it swings back across in too few metres and the roll's flank meets the trap.
    /// </summary>
    [Fact]
    public void Bot_ClearsADeadTrap_WhenItPlansAgainAtAStripsSpeed()
    {
        var course = Course.Make(b =>
        {
            b.Template("templates/track/acceleration.template.json", new Vector3(0f, 0f, 14f));
            b.Template("templates/track/door_timer.template.json", new Vector3(0f, 0f, 62f));
            b.Template("templates/track/dead_trap.template.json", new Vector3(-0.8f, 0f, 30f));
            foreach (var x in new[] { 0.3f, 1.3f, 2.3f })
            {
                b.Template("templates/spike.template.json", new Vector3(x, 0f, 44f));
            }
        }, startScale: 1f, startX: -0.4f).Play(9f, 30f, 60f);

        course.XWhenPassing(60f);
        Assert.True(course.Bot.Outcome == BotOutcome.Playing, $"{course.Bot.Describe("strip")}, {course.Bot.Plans} plans");
        Assert.True(course.Bot.Plans > 1, "the line was never planned again after the strip, so nothing here was tried");
    }
}
