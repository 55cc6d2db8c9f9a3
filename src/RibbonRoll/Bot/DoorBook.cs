using Gameplay.Doors;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Bot;

/// <summary>How a door opens, as far as the bot plans for it.</summary>
public enum DoorKind
{
    /// <summary>Never opens (locked, or nothing switches it).</summary>
    Shut,

    /// <summary>Opens and shuts on its own timer.</summary>
    Timer,

    /// <summary>Opens when its floor plate is run over.</summary>
    Switch,
}

/// <summary>
/// The level's doors as the bot knows them: where each one blocks the road when shut, taken in the pose it has
/// when the level is loaded (doors start every scene shut), and for a door on a timer when it will next open
/// and shut. The timer's beat is counted from the first frame the bot saw and set again by every switch it
/// sees, so a late or early switch does not throw the prediction off for long.
/// </summary>
public sealed class DoorBook
{
    // A leaf's clip is not quite done the moment the clip's length is up, and a frame can come late.
    private const double Slack = 0.15;

    private readonly List<Entry> _doors = new();

    public IReadOnlyList<Entry> Doors => _doors;

    /// <summary>Reads every door of the active scene at <paramref name="now"/>; to be called on the level's first frame.</summary>
    public static DoorBook Read(World world, double now)
    {
        var book = new DoorBook();
        var plates = new Dictionary<DoorBase, List<Solid>>();
        foreach (var plate in Scan.All<DoorSwitch>(world))
        {
            if (plate._door is null)
            {
                continue;
            }

            var colliders = new List<PhysicsCollider>();
            plate.GameObject.GetComponents(colliders);
            foreach (var collider in colliders)
            {
                if (collider.isTrigger && Solid.Of(collider) is { } solid)
                {
                    (plates.TryGetValue(plate._door, out var list) ? list : plates[plate._door] = new List<Solid>()).Add(solid);
                }
            }
        }

        foreach (var door in Scan.All<DoorBase>(world))
        {
            var shut = new List<Solid>();
            var colliders = new List<PhysicsCollider>();
            door.GameObject.GetComponentsInChildren(colliders);
            foreach (var collider in colliders)
            {
                // A door inside a door keeps its own colliders.
                if (!collider.isTrigger && collider.GameObject.GetComponentInParent<DoorBase>() == door && Solid.Of(collider) is { } solid)
                {
                    shut.Add(solid);
                }
            }

            var timer = door.GetComponent<AutoSwitch>();
            var kind = door.Locked ? DoorKind.Shut
                : timer is { _delay: > 0f } ? DoorKind.Timer
                : plates.ContainsKey(door) ? DoorKind.Switch
                : DoorKind.Shut;
            var clip = door is DoorAnimated animated ? animated._activate?.Length ?? 0f : 0f;
            book._doors.Add(new Entry(door, kind, shut, plates.GetValueOrDefault(door) ?? [], timer?._delay ?? 0f, clip, now));
        }

        return book;
    }

    /// <summary>Called once a frame: takes note of every door that switched since the last call.</summary>
    public void Watch(double now)
    {
        foreach (var door in _doors)
        {
            if (door.Door.Opened != door.LastOpened)
            {
                door.LastOpened = door.Door.Opened;
                door.LastSwitch = now;
            }
        }
    }

    /// <summary>
    /// One door. <see cref="Shut"/> holds its solids in the shut pose; <see cref="Plates"/> the floor plates that
    /// open a switch door.
    /// </summary>
    public sealed class Entry(DoorBase door, DoorKind kind, IReadOnlyList<Solid> shut, IReadOnlyList<Solid> plates, float period, float clip, double now)
    {
        public DoorBase Door { get; } = door;

        public DoorKind Kind { get; } = kind;

        public IReadOnlyList<Solid> Shut { get; } = shut;

        public IReadOnlyList<Solid> Plates { get; } = plates;

        public float MinZ { get; } = shut.Count == 0 ? float.PositiveInfinity : shut.Min(s => s.Min.Z);

        public float MaxZ { get; } = shut.Count == 0 ? float.NegativeInfinity : shut.Max(s => s.Max.Z);

        internal bool LastOpened { get; set; } = door.Opened;

        internal double LastSwitch { get; set; } = now;

        /// <summary>
        /// Whether a timer door stands fully open for the whole of [<paramref name="from"/>, <paramref name="to"/>]:
        /// open at the start, its leaves done moving, and no switch due before the end.
        /// </summary>
        public bool OpenThroughout(double from, double to)
        {
            if (Kind != DoorKind.Timer || !(period > 0f))
            {
                return Door.Opened && Kind != DoorKind.Timer;
            }

            var switches = Math.Max(0, (int)Math.Floor((from - LastSwitch) / period));
            var opened = LastOpened ^ (switches % 2 == 1);
            var since = LastSwitch + switches * (double)period;
            var next = since + period;
            return opened && from >= since + clip + Slack && to <= next - Slack;
        }
    }
}
