using System.Numerics;
using RibbonRoll.Engine.Animation;

namespace RibbonRoll.Engine.Tests.Animation;

/// <summary>Small clips and receivers shared by the animation tests.</summary>
internal static class AnimationFixture
{
    public const float Frame = 1f / 60f;

    public static Keyframe K(float time, float value) => new(time, value);

    /// <summary>A straight line from (0, from) to (length, to) with matching tangents.</summary>
    public static Keyframe[] Line(float length, float from, float to)
    {
        var slope = (to - from) / length;
        return [new Keyframe(0f, from, slope, slope), new Keyframe(length, to, slope, slope)];
    }

    public static AnimationClip Clip(string name, float length, bool loop = false, params float[] eventTimes)
    {
        var clip = new AnimationClip { Name = name, length = length, loop = loop };
        foreach (var time in eventTimes)
        {
            clip.events.Add(new ClipEvent { time = time, function = "Hit", floatArgument = time });
        }

        return clip;
    }

    /// <summary>An object with a <see cref="ClipPlayer"/> (not playing automatically) and a <see cref="Listener"/>, set up in one creation batch.</summary>
    public static (ClipPlayer Player, Listener Listener) Player(World world, params AnimationClip[] clips)
    {
        var obj = world.CreateObject("Animated");
        using var batch = world.BeginCreation();
        var player = obj.AddComponent<ClipPlayer>();
        player.playAutomatically = false;
        player.clip = clips.Length > 0 ? clips[0] : null;
        player.clips.AddRange(clips.Skip(1));
        var listener = obj.AddComponent<Listener>();
        return (player, listener);
    }

    /// <summary>Receives clip events and records them as "time" strings.</summary>
    internal sealed class Listener : Component
    {
        public List<float> Hits = new();
        public List<string> Notes = new();
        public Action<float>? OnHit;

        // Private on purpose: events reach operations that no code calls, like the coin's AddMoney.
        private void Hit(float time)
        {
            Hits.Add(time);
            OnHit?.Invoke(time);
        }

        public void Note(string text) => Notes.Add(text);

        public void Count(int n) => Notes.Add("count " + n);

        public void Ping() => Notes.Add("ping");

        public int HitCount(float time) => Hits.Count(h => h == time);
    }

#pragma warning disable CS0649 // written by clips through reflection

    /// <summary>A component with the kinds of values clips drive: a float, a colour, bytes, a flag and a property.</summary>
    internal sealed class Gauge : Component
    {
        public float fill;
        public Vector4 tint = new(0.1f, 0.2f, 0.3f, 0.4f);
        public Rgba8 bytes;
        public bool lit;
        private float _glow;

        public Vector2 Anchor { get; set; }

        public float Glow => _glow;
    }

    internal struct Rgba8
    {
        public byte r;
        public byte g;
        public byte b;
        public byte a;
    }

#pragma warning restore CS0649

    /// <summary>Stands in for a renderer with its own material: named colours reached through the adapter.</summary>
    internal sealed class FakeRenderer : Component, IAnimatedProperties
    {
        public readonly Dictionary<string, Vector4> Values = new() { ["material._Color"] = Vector4.One, ["material._emm"] = Vector4.Zero };
        private readonly List<string> _ids = new();

        public int FindAnimatedProperty(string name)
        {
            if (!Values.ContainsKey(name))
            {
                return -1;
            }

            _ids.Add(name);
            return _ids.Count - 1;
        }

        public Vector4 GetAnimatedProperty(int id) => Values[_ids[id]];

        public void SetAnimatedProperty(int id, Vector4 value) => Values[_ids[id]] = value;
    }
}
