using System.Numerics;
using CustomInput;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Game.Tests.Character;
using Shared;
using Zelt.Director;

namespace RibbonRoll.Game.Tests;

/// <summary>
/// The shipped runner (templates/runner.template.json, with its character, trail and colour) standing on a
/// flat static ground of the ground layer, so tests meet the settings and layout the levels use. A test that
/// asserts numbers of its own sets them in <c>configure</c>, which runs after the template is built and before
/// the first frame (so before every before-first-frame hook). Optionally a full-screen input element.
/// </summary>
internal sealed class RunnerRig
{
    public const string TemplatePath = "templates/runner.template.json";

    /// <summary>The layer the shipped runner's movement and trail take for ground.</summary>
    public const int GroundLayer = 8;

    public GameFixture Game { get; private set; } = null!;

    public GameObject Root { get; private set; } = null!;

    public GameObject Runner { get; private set; } = null!;

    public GameObject RollCollider { get; private set; } = null!;

    public GameObject Character { get; private set; } = null!;

    public global::Morvane.Player Player { get; private set; } = null!;

    public Movement Movement { get; private set; } = null!;

    public Rotation Rotation { get; private set; } = null!;

    public PlayerMark Mark { get; private set; } = null!;

    public Rigidbody Body { get; private set; } = null!;

    public Regdoll Ragdoll { get; private set; } = null!;

    /// <summary>The character's hip body, one of the ragdoll's limbs.</summary>
    public Rigidbody Limb { get; private set; } = null!;

    /// <summary>Every normalized scale the player announced, from before the first frame on.</summary>
    public List<float> Scales { get; } = new();

    /// <summary>Builds the rig and, unless <paramref name="runFirstFrame"/> is false, runs its first frame.</summary>
    public static RunnerRig Make(Action<RunnerRig>? configure = null, bool withInput = false, bool runFirstFrame = true)
    {
        var rig = new RunnerRig { Game = new GameFixture() };
        rig.Game.WithScenes(("Runner", (w, _) =>
        {
            if (withInput)
            {
                Build.Object(w, "Input", components: o =>
                {
                    o.AddComponent<TestHitArea>();
                    o.AddComponent<GameInput>();
                });
            }

            var ground = w.CreateObject("Ground");
            ground.Layer = GroundLayer;
            ground.Transform.Position = new Vector3(0f, -0.5f, 90f);
            ground.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 220f);

            rig.Root = CharacterRig.Library.InstantiateTemplate(w, TemplatePath)
                ?? throw new InvalidOperationException("the runner template did not load: " + string.Join("\n", rig.Game.Texts));
            rig.Find();
            configure?.Invoke(rig);
        }
        ));
        PlayerMark.ScaleEvent.Add(rig.Scales.Add);
        if (runFirstFrame)
        {
            rig.Game.Frames();
        }

        return rig;
    }

    /// <summary>A trigger piece far below the track, so only the contacts a test sends reach the runner.</summary>
    public GameObject Piece(string name, string tag = "Untagged", Action<GameObject>? components = null) =>
        Build.Object(Game.World, name, components: o =>
        {
            o.Tag = tag;
            o.Transform.LocalPosition = new Vector3(0, -50, 0);
            o.AddComponent<BoxCollider>().isTrigger = true;
            components?.Invoke(o);
        });

    public void Enter(GameObject piece) => Game.World.SendTriggerEnter(Runner, piece.GetComponent<Collider>()!);

    public void Exit(GameObject piece) => Game.World.SendTriggerExit(Runner, piece.GetComponent<Collider>()!);

    /// <summary>Starts the level as the start screen does, and runs one frame.</summary>
    public void Start()
    {
        LevelInfo.LevelStart();
        Game.Frames();
    }

    private void Find()
    {
        Runner = Child(Root, "Runner");
        RollCollider = Child(Runner, "RollCollider");
        Character = Child(Runner, "Character");
        Player = Runner.GetComponent<global::Morvane.Player>()!;
        Movement = Runner.GetComponent<Movement>()!;
        Rotation = Runner.GetComponent<Rotation>()!;
        Mark = Runner.GetComponent<PlayerMark>()!;
        Body = Runner.GetComponent<Rigidbody>()!;
        Ragdoll = Character.GetComponent<Regdoll>()!;
        Limb = Child(Character, "Hips").GetComponent<Rigidbody>()!;
    }

    private static GameObject Child(GameObject parent, string name) =>
        parent.Transform.Find(name)?.GameObject ?? throw new InvalidOperationException($"the runner template has no '{name}' under '{parent.Name}'");
}
