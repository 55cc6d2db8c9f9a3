using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Content;
using RibbonRoll.Engine.Physics;
using Zelt.Director;

namespace RibbonRoll.Game.Tests.Character;

/// <summary>
/// The character template from the game's content folder, riding a stand-in runner the way the player
/// controller lays it out: a track object, the runner under it, the character at (0, 1, 0) under the runner,
/// above a flat static ground whose top is at y = 0.
/// </summary>
internal sealed class CharacterRig
{
    public const string TemplatePath = "templates/character.template.json";

    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    // One per test thread: a library caches parsed files and assets in plain dictionaries, and tests that
    // compare a rig's materials with a second clone need both from the same library.
    [ThreadStatic]
    private static ContentLibrary? _library;

    public static ContentLibrary Library => _library ??= ContentLibrary.Open(ContentDir, RibbonRoll.GameSession.ComponentAssemblies);

    public CharacterRig(float runnerHeight = 0f)
    {
        Game = new GameFixture();
        Game.WithScenes(("Character", (w, _) =>
        {
            var ground = w.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 10f);
            ground.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 60f);
            Track = w.CreateObject("Track").Transform;
            Runner = w.CreateObject("Runner", Track).Transform;
            Runner.LocalPosition = new Vector3(0f, runnerHeight, 0f);
            Root = Library.InstantiateTemplate(w, TemplatePath, Runner);
        }
        ));
    }

    public GameFixture Game { get; }

    public World World => Game.World;

    public Transform Track { get; private set; } = null!;

    public Transform Runner { get; private set; } = null!;

    public GameObject? Root { get; private set; }

    public GameObject Character => Root ?? throw new InvalidOperationException("the character template did not load: " + string.Join("\n", Game.Texts));

    public Regdoll Regdoll => Character.GetComponent<Regdoll>()!;

    public Transform Part(string path) => Find(Character.Transform, path) ?? throw new InvalidOperationException($"no part '{path}'");

    public List<Rigidbody> Bodies()
    {
        var list = new List<Rigidbody>();
        Character.GetComponentsInChildren(list, includeInactive: true);
        list.RemoveAll(b => b.GameObject == Character);
        return list;
    }

    /// <summary>Puts the character where the player controller places it, riding the runner.</summary>
    public void Seat()
    {
        Character.Transform.SetParent(Runner, worldPositionStays: true);
        Character.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Character.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>What the player controller does on a death: detach, switch to the ragdoll and push.</summary>
    public void Throw()
    {
        var model = Character.Transform;
        model.SetParent(null, worldPositionStays: true);
        model.LocalScale = Track.LossyScale;
        Character.GetComponent<Collider>()!.Enabled = false;
        Regdoll.SetActive(true);
        Regdoll.AddForce(1500f, model.Position - model.Forward - Vector3.UnitY, 5f);
    }

    /// <summary>What the player controller does on a restart.</summary>
    public void StandBack()
    {
        Regdoll.SetActive(false);
        Seat();
        Character.GetComponent<Collider>()!.Enabled = true;
    }

    private static Transform? Find(Transform root, string path)
    {
        var current = root;
        foreach (var name in path.Split('/'))
        {
            current = current.Children.FirstOrDefault(c => c.GameObject.Name == name);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
