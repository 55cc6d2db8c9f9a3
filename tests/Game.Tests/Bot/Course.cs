using System.Numerics;
using Morvane;
using RibbonRoll.Bot;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Game.Tests.Character;
using Shared;

namespace RibbonRoll.Game.Tests.Bot;

/// <summary>
/// A small built course for the bot: the shipped level hub and runner at z = 0 on a road of ground boxes with
/// walls at the sides, and pieces from the shipped templates placed on it. The steering bot plays it headless
/// at 60 frames per second, so a test can look at the line it planned and at where the runner went.
/// </summary>
internal sealed class Course
{
    /// <summary>The road's sides, as the levels have them.</summary>
    public const float WallX = 3.4f;

    private readonly List<(float Z, float X)> _track = new();

    private Course(GameFixture game) => Game = game;

    public GameFixture Game { get; }

    public World World => Game.World;

    public SteeringBot Bot { get; } = new();

    public Transform Runner => LevelInfo.LookTarget?.Transform ?? throw new InvalidOperationException("no runner");

    /// <summary>The runner's x where it first passed each z it was asked about, by <see cref="XWhenPassing"/>.</summary>
    public IReadOnlyList<(float Z, float X)> Track => _track;

    /// <summary>
    /// Builds the course: <paramref name="ground"/> spans of solid road (z from, z to), <paramref name="build"/> for
    /// pieces (template path and position, or objects of its own), and <paramref name="startScale"/> for the roll.
    /// </summary>
    public static Course Make(Action<Builder> build, (float From, float To)[]? ground = null, float? startScale = null, float startX = 0f)
    {
        var course = new Course(new GameFixture());
        course.Game.WithScenes(("Course", (w, _) =>
        {
            var builder = new Builder(w);
            builder.Template("templates/level_hub.template.json", Vector3.Zero);
            foreach (var (from, to) in ground ?? [(-10f, 120f)])
            {
                builder.Box("Ground", new Vector3(0f, -0.5f, 0.5f * (from + to)), new Vector3(6.2f, 1f, to - from)).Layer = RunnerRig.GroundLayer;
            }

            builder.Box("Wall_L", new Vector3(-WallX, 0.6f, 55f), new Vector3(0.6f, 1.2f, 130f));
            builder.Box("Wall_R", new Vector3(WallX, 0.6f, 55f), new Vector3(0.6f, 1.2f, 130f));
            var root = builder.Template(RunnerRig.TemplatePath, new Vector3(startX, 0f, 0f));
            var player = root.GetComponentInChildren<global::Morvane.Player>()!;
            if (startScale is { } scale)
            {
                player._startScale = scale;
            }

            build(builder);
        }
        ));
        return course;
    }

    /// <summary>Plays <paramref name="seconds"/> of game time with the bot, noting the runner's x where it first passes each of <paramref name="marks"/>.</summary>
    public Course Play(float seconds, params float[] marks)
    {
        var passed = new bool[marks.Length];
        for (var frame = 0; frame < seconds * 60f; frame++)
        {
            Bot.BeforeFrame(World, 1f / 60f);
            World.Frame(1f / 60f);
            var p = LevelInfo.LookTarget?.Transform.Position ?? Vector3.Zero;
            for (var i = 0; i < marks.Length; i++)
            {
                if (!passed[i] && p.Z >= marks[i])
                {
                    passed[i] = true;
                    _track.Add((marks[i], p.X));
                }
            }
        }

        return this;
    }

    /// <summary>Where the runner was across when it passed <paramref name="z"/>; fails when it never got there.</summary>
    public float XWhenPassing(float z)
    {
        foreach (var (at, x) in _track)
        {
            if (at == z)
            {
                return x;
            }
        }

        Assert.Fail($"the runner never passed z {z}: {Bot.Describe("course")}, at z {Runner.Position.Z:0.0}\n{string.Join("\n", Game.Texts)}");
        return float.NaN;
    }

    internal sealed class Builder(World world)
    {
        public World World { get; } = world;

        public GameObject Template(string path, Vector3 position)
        {
            var root = CharacterRig.Library.InstantiateTemplate(World, path) ?? throw new InvalidOperationException("no template " + path);
            root.Transform.Position = position;
            return root;
        }

        public GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
        {
            var box = World.CreateObject(name);
            box.Transform.Position = position;
            var collider = box.AddComponent<BoxCollider>();
            collider.size = size;
            collider.isTrigger = trigger;
            return box;
        }

        /// <summary>A pit's kill volume as a gap in the road has it: a dead trap below the road and a floor under that.</summary>
        public void Pit(float from, float to)
        {
            Box("Pit_Kill", new Vector3(0f, -4f, 0.5f * (from + to)), new Vector3(7.4f, 5f, to - from), trigger: true).AddComponent<DeadTrap>();
            Box("Pit_Floor", new Vector3(0f, -8f, 0.5f * (from + to)), new Vector3(9f, 1f, to - from + 2f));
        }
    }
}
