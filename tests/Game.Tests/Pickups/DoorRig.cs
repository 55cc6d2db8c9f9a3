using System.Numerics;
using Gameplay.Doors;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Physics;
using Shared;

namespace RibbonRoll.Game.Tests.Pickups;

/// <summary>
/// A door built in code: a leaf child that the opening clip lifts by 3 and the closing clip puts back, both
/// 0.5 s long, listed on the door's clip player. Switches and timers are added next to it on demand.
/// </summary>
internal sealed class DoorRig
{
    public GameFixture Game = null!;
    public DoorAnimated Door = null!;
    public ClipPlayer Clips = null!;
    public Transform Leaf = null!;
    public AnimationClip Open = null!;
    public AnimationClip Close = null!;

    /// <summary>Clips started, in order, read from the player each frame the rig is stepped.</summary>
    public List<string> Played { get; } = new();

    private ClipCursorWatch _watch;

    public static DoorRig Make(bool locked = false, Action<World, DoorRig>? more = null)
    {
        var rig = new DoorRig { Game = new GameFixture() };
        rig.Open = Slide("door_open", 0f, 3f);
        rig.Close = Slide("door_close", 3f, 0f);
        rig.Game.WithScenes(("L", (w, _) =>
        {
            var door = Build.Object(w, "Gate A", components: o =>
            {
                rig.Clips = o.AddComponent<ClipPlayer>();
                rig.Clips.playAutomatically = false;
                rig.Clips.clips.AddRange([rig.Open, rig.Close]);
                rig.Door = o.AddComponent<DoorAnimated>();
                rig.Door.Locked = locked;
                rig.Door._animation = rig.Clips;
                rig.Door._activate = rig.Open;
                rig.Door._restore = rig.Close;
            });
            rig.Leaf = Build.Object(w, "Leaf", door.Transform).Transform;
            more?.Invoke(w, rig);
        }
        ));
        rig.Step();
        return rig;
    }

    public static AnimationClip Slide(string name, float from, float to) => new()
    {
        Name = name,
        length = 0.5f,
        tracks = { new ClipTrack { path = "Leaf", property = "localPosition", y = [new Keyframe(0f, from, (to - from) * 2f, (to - from) * 2f), new Keyframe(0.5f, to, (to - from) * 2f, (to - from) * 2f)] } },
    };

    /// <summary>A trigger box with a switch for <paramref name="door"/> at <paramref name="at"/>.</summary>
    public static DoorSwitch Switch(World w, string name, DoorBase door, Vector3 at)
    {
        DoorSwitch made = null!;
        Build.Object(w, name, components: o =>
        {
            o.Transform.LocalPosition = at;
            o.AddComponent<BoxCollider>().isTrigger = true;
            made = o.AddComponent<DoorSwitch>();
            made._door = door;
        });
        return made;
    }

    /// <summary>A kinematic sphere, with a player mark or without, that tests move by hand.</summary>
    public static GameObject Body(World w, string name, bool mark, Vector3 at) =>
        Build.Object(w, name, components: o =>
        {
            o.Transform.LocalPosition = at;
            o.AddComponent<Rigidbody>().isKinematic = true;
            o.AddComponent<SphereCollider>();
            if (mark)
            {
                o.AddComponent<PlayerMark>();
            }
        });

    public int SwitchLines => Game.Texts.Count(t => t == "Switch door Gate A");

    /// <summary>Steps frames, noting every clip the door's player starts.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Game.Frames();
            _watch.Note(Clips, Played);
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds * 60f));

    /// <summary>Notes a clip start as the player's time falling back to the beginning or its clip changing.</summary>
    private struct ClipCursorWatch
    {
        private AnimationClip? _clip;
        private float _time;

        public void Note(ClipPlayer player, List<string> played)
        {
            var clip = player.CurrentClip;
            if (clip is not null && (!ReferenceEquals(clip, _clip) || player.Time < _time))
            {
                played.Add(clip.Name);
            }

            _clip = clip;
            _time = player.Time;
        }
    }
}
