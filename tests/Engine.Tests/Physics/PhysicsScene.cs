using System.Numerics;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Engine.Tests.Physics;

/// <summary>Kinds of body for test objects.</summary>
public enum BodyKind
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>
/// A headless world with physics and helpers to place boxes, spheres and trigger recorders. Gravity is off
/// unless a test turns it on, so bodies stay where they are put.
/// </summary>
public sealed class PhysicsScene
{
    public PhysicsScene(bool gravity = false)
    {
        (World, _) = TestWorld.WithScene((_, _) => { });
        Physics = PhysicsWorld.Attach(World);
        if (!gravity)
        {
            Physics.Gravity = Vector3.Zero;
        }
    }

    public World World { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Contacts seen by every <see cref="ContactLog"/> of this scene, in order.</summary>
    public List<string> Contacts { get; } = new();

    public GameObject Object(string name, Vector3 position, BodyKind kind = BodyKind.Static, Transform? parent = null)
    {
        var obj = World.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        if (kind != BodyKind.Static)
        {
            var rb = obj.AddComponent<Rigidbody>();
            rb.IsKinematic = kind == BodyKind.Kinematic;
        }

        obj.AddComponent<ContactLog>().Sink = Contacts;
        return obj;
    }

    public BoxCollider Box(string name, Vector3 position, BodyKind kind = BodyKind.Static, bool trigger = false, Vector3? size = null)
    {
        var obj = Object(name, position, kind);
        return AddBox(obj, trigger, size);
    }

    public static BoxCollider AddBox(GameObject obj, bool trigger = false, Vector3? size = null, Vector3? center = null)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.isTrigger = trigger;
        box.size = size ?? Vector3.One;
        box.center = center ?? Vector3.Zero;
        return box;
    }

    public void Step(int frames = 1) => World.Frames(frames);

    /// <summary>Every <see cref="Run"/> so far: " | " between frames, contacts of a frame separated by spaces.</summary>
    public string Transcript => string.Join(" | ", _frames);

    private readonly List<string> _frames = new();

    /// <summary>Runs one frame (one physics step) and adds its contacts to <see cref="Transcript"/>.</summary>
    public void Run() => _frames.Add(string.Join(" ", StepAndTake()));

    /// <summary>Runs one frame and returns the contacts it reported.</summary>
    public string[] StepAndTake(int frames = 1)
    {
        Contacts.Clear();
        Step(frames);
        var result = Contacts.ToArray();
        Contacts.Clear();
        return result;
    }
}

/// <summary>Writes "Receiver+Other" for a begin and "Receiver-Other" for an end (other = the other collider's object).</summary>
internal sealed class ContactLog : Component
{
    public List<string>? Sink;

    protected internal override void OnTriggerEnter(Collider other) => Sink?.Add($"{Name}+{other.GameObject.Name}");

    protected internal override void OnTriggerExit(Collider other) => Sink?.Add($"{Name}-{other.GameObject.Name}");
}
