/*
 * Checks which objects hear a trigger contact begin or end, and at which step. Each case in the
 * table is a script that builds a scene, moves or switches things, and calls Run after each
 * change; the scene's transcript is then compared with the expected text. In that text " | "
 * separates the runs, "A+B" means A heard its contact with B begin, and "A-B" that A heard it end.
 * An empty group is a run in which nothing was heard. The remaining tests step the scene directly
 * and look at its contact list, contact count and allocations.
 */
using System.Numerics;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Engine.Tests.Physics;

public class TriggerContactTests
{
    /// <summary>
    /// Five units from the origin, well clear of a unit box there. Its negative is the same
    /// distance out on the other side.
    /// </summary>
    private static readonly Vector3 Away = new(-5f, 0f, 0f);

    /// <summary>
    /// Each entry holds a name for the failure message, the script, and the transcript expected
    /// from it, with one group for each Run in the script.
    /// </summary>
    public static TheoryData<string, Action<PhysicsScene>, string> Cases() => new()
    {
        {
            "dynamic runner enters and leaves a static trigger",
            s =>
            {
                s.Box("Gate", Vector3.Zero, trigger: true);
                var runner = s.Box("Runner", Away, BodyKind.Dynamic);
                s.Run();
                runner.Transform.Position = Vector3.Zero;
                s.Run();
                // A second run without a move: the contact goes on, so its group stays empty and
                // the begin is not repeated.
                s.Run();
                runner.Transform.Position = -Away;
                s.Run();
            },
            " | Gate+Runner Runner+Gate |  | Gate-Runner Runner-Gate"
        },
        {
            "kinematic runner against a static trigger",
            s =>
            {
                s.Box("Gate", Vector3.Zero, trigger: true);
                var runner = s.Box("Runner", Away, BodyKind.Kinematic);
                s.Run();
                // Unit boxes overlap while their centres are less than 1 apart: 0.9 is still a
                // touch, and 1.1 below is a clean miss.
                runner.Transform.Position = new Vector3(0.9f, 0f, 0f);
                s.Run();
                runner.Transform.Position = new Vector3(1.1f, 0f, 0f);
                s.Run();
            },
            " | Gate+Runner Runner+Gate | Gate-Runner Runner-Gate"
        },
        {
            "kinematic trigger sweeping over a static solid",
            s =>
            {
                s.Box("Floor", Vector3.Zero);
                // Here the moving side is the trigger and the static side is solid. Both still
                // hear the begin.
                var sweep = s.Box("Sweep", Away, BodyKind.Kinematic, trigger: true);
                s.Run();
                sweep.Transform.Position = new Vector3(0f, 0.5f, 0f);
                s.Run();
            },
            " | Floor+Sweep Sweep+Floor"
        },
        {
            "dynamic trigger with a dynamic solid: contact without a push",
            s =>
            {
                s.Box("Field", Vector3.Zero, BodyKind.Dynamic, trigger: true);
                s.Box("Runner", new Vector3(0.5f, 0f, 0f), BodyKind.Dynamic);
                s.Run();
                s.Run();
                var runner = s.World.Find("Runner")!;
                // The boxes overlap by half, so a solid pair would be pushed apart. A velocity of
                // exactly zero after two runs shows that a trigger only reports.
                Assert.Equal(Vector3.Zero, runner.GetComponent<Rigidbody>()!.Velocity);
            },
            "Field+Runner Runner+Field | "
        },
        {
            "two static colliders never report",
            s =>
            {
                s.Box("Gate", Vector3.Zero, trigger: true);
                // Overlaps the gate by half, so the silence comes from both sides being static and
                // not from distance.
                s.Box("Wall", new Vector3(0.5f, 0f, 0f));
                s.Run();
                s.Run();
            },
            " | "
        },
        {
            "trigger switched off while touched: only the live side ends, and it begins again when back on",
            s =>
            {
                var gate = s.Box("Gate", Vector3.Zero, trigger: true);
                s.Box("Runner", Vector3.Zero, BodyKind.Dynamic);
                s.Run();
                // Switching the object off ends the contact for the runner only. The next run
                // stays empty, so the end comes once, and switching back on gives both sides a new
                // begin.
                gate.GameObject.SetActive(false);
                s.Run();
                s.Run();
                gate.GameObject.SetActive(true);
                s.Run();
            },
            "Gate+Runner Runner+Gate | Runner-Gate |  | Gate+Runner Runner+Gate"
        },
        {
            "runner switched off while touched gets nothing; the trigger gets its end",
            s =>
            {
                s.Box("Gate", Vector3.Zero, trigger: true);
                var runner = s.Box("Runner", Vector3.Zero, BodyKind.Dynamic);
                s.Run();
                // The mirror of the case before: the side that is switched off hears nothing,
                // whether it is the trigger or the runner.
                runner.GameObject.SetActive(false);
                s.Run();
            },
            "Gate+Runner Runner+Gate | Gate-Runner"
        },
        {
            "trigger collider disabled: its object hears nothing, the runner gets the end",
            s =>
            {
                var gate = s.Box("Gate", Vector3.Zero, trigger: true);
                s.Box("Runner", Vector3.Zero, BodyKind.Dynamic);
                s.Run();
                // Only the collider goes off and its object stays active, but the gate still does
                // not hear the end.
                gate.Enabled = false;
                s.Run();
            },
            "Gate+Runner Runner+Gate | Runner-Gate"
        },
        {
            "contact collider on a child scaled to zero and back: child and body object both hear it",
            s =>
            {
                s.Box("Gate", Vector3.Zero, trigger: true);
                var runner = s.Object("Runner", Vector3.Zero, BodyKind.Dynamic);
                var contact = s.Object("Contact", Vector3.Zero, parent: runner.Transform);
                // The box sits on the child while the rigid body is on the parent. The gate hears
                // one contact, named after the child, while child and parent each hear the gate.
                PhysicsScene.AddBox(contact);
                s.Run();
                // A collider scaled to zero counts as gone, but unlike a switched-off one its own
                // side hears the end as well.
                contact.Transform.LocalScale = Vector3.Zero;
                s.Run();
                s.Run();
                contact.Transform.LocalScale = Vector3.One;
                s.Run();
            },
            "Gate+Contact Contact+Gate Runner+Gate | Gate-Contact Contact-Gate Runner-Gate |  | Gate+Contact Contact+Gate Runner+Gate"
        },
        {
            "two colliders of one object: one contact each",
            s =>
            {
                var gate = s.Box("Gate", Vector3.Zero, trigger: true);
                // The gate's boxes cover z from -0.5 to 0.5 and from 1.5 to 2.5. The runner, 2.5
                // long and centred at 1, covers -0.25 to 2.25 and so touches both: two begins for
                // each side.
                PhysicsScene.AddBox(gate.GameObject, trigger: true, center: new Vector3(0f, 0f, 2f));
                var runner = s.Box("Runner", new Vector3(0f, 0f, 1f), BodyKind.Dynamic, size: new Vector3(1f, 1f, 2.5f));
                s.Run();
                runner.Transform.Position = new Vector3(0f, 0f, 2.5f);
                // Now a unit box at z = 2.5, the runner covers 2 to 3. It has left the first gate
                // box but still overlaps the second, so just one of the two contacts ends here.
                runner.size = Vector3.One;
                s.Run();
                runner.Transform.Position = Away;
                s.Run();
            },
            "Gate+Runner Runner+Gate Gate+Runner Runner+Gate | Gate-Runner Runner-Gate | Gate-Runner Runner-Gate"
        },
        {
            "destroyed trigger: the live side gets the end at the next step",
            s =>
            {
                var gate = s.Box("Gate", Vector3.Zero, trigger: true);
                s.Box("Runner", Vector3.Zero, BodyKind.Dynamic);
                s.Run();
                s.World.Destroy(gate.GameObject);
                // This run's group is expected to be empty. The runner's end shows up in the group
                // of the run after it.
                s.Run();
                s.Run();
            },
            "Gate+Runner Runner+Gate |  | Runner-Gate"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TriggerContacts_ReportBeginsAndEnds_AsTheRuleSays(string name, Action<PhysicsScene> script, string expected)
    {
        var scene = new PhysicsScene();
        script(scene);
        // The whole text must match, so the order within a group counts as well as the run it
        // falls in.
        Assert.True(expected == scene.Transcript, $"{name}\n expected: {expected}\n   actual: {scene.Transcript}");
    }

    [Fact]
    public void TriggerContacts_Begin_WhenABodyFallsInUnderGravity()
    {
        var scene = new PhysicsScene(gravity: true);
        scene.Box("Pit", Vector3.Zero, trigger: true, size: new Vector3(4f, 1f, 4f));
        scene.Box("Ball", new Vector3(0f, 3f, 0f), BodyKind.Dynamic);
        var frames = 0;
        // The limit of 120 steps stops the loop if no contact ever comes; the list check below
        // then fails before the frame count is looked at.
        while (scene.Contacts.Count == 0 && frames++ < 120)
        {
            scene.Step();
        }

        Assert.Equal(["Pit+Ball", "Ball+Pit"], scene.Contacts);
        // The box's underside has 2 units to fall, from 2.5 to the pit's top at 0.5. At 9.81 and
        // 60 steps a second that takes about 0.64 s, or 38 steps.
        Assert.InRange(frames, 20, 60);
    }

    [Fact]
    public void TriggerContacts_StayOn_WhileABodyRestsInsideForSeconds()
    {
        var scene = new PhysicsScene();
        scene.Box("Field", Vector3.Zero, trigger: true);
        scene.Box("Runner", Vector3.Zero, BodyKind.Dynamic);
        scene.Step(300);
        // Just the two begins after 300 steps: no repeats, and no end from a body that lies still.
        Assert.Equal(["Field+Runner", "Runner+Field"], scene.Contacts);
        // The pair counts as one contact although both sides heard it.
        Assert.Equal(1, scene.Physics.TriggerContactCount);
    }

    [Fact]
    public void TriggerContacts_AllocateNothing_WhileABodyStaysInsideSeveralTriggers()
    {
        var scene = new PhysicsScene();
        for (var i = 0; i < 3; i++)
        {
            scene.Box("Field" + i, Vector3.Zero, trigger: true);
        }

        scene.Box("Runner", Vector3.Zero, BodyKind.Dynamic);
        // Warm-up: the begins, and the text logged for them, fall in these steps and stay out of
        // the measurement.
        scene.Step(10);
        Assert.Equal(0, Allocations.InSteadySteps(60, _ => scene.Step()));
        // Shows that all three contacts were still held; without them, zero allocations would say
        // little.
        Assert.Equal(3, scene.Physics.TriggerContactCount);
    }
}
