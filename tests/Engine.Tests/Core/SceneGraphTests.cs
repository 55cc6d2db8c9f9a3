/*
 * Covers the object tree and some services around it. SceneGraphTests checks how transforms
 * combine, what reparenting keeps, how lookups treat switched-off objects, and how Instantiate
 * copies a subtree. ServiceTests checks log lines, random numbers and the haptics switch, and
 * CloneBookkeepingTests checks which fields a clone takes over. Most tests build a fresh world
 * with an empty scene, change it directly and read the result back without running a frame.
 * Expected positions are worked out by hand and compared with a small tolerance.
 */
using System.Numerics;

namespace RibbonRoll.Engine.Tests.Core;

public class SceneGraphTests
{
    private static World NewWorld() => TestWorld.WithScene((_, _) => { }).World;

    /// <summary>
    /// Rotations leave small float errors, so vectors match when they are less than 0.0001 apart
    /// instead of exactly equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Transform_ComposesParentScaleRotationAndPosition()
    {
        var world = NewWorld();
        var parent = world.CreateObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("Child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // A quarter turn about y takes +z to +x; the parent's scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        // The same quarter turn takes +x to -z. Scale must not show in the direction vectors,
        // which keep length one.
        Near(-Vector3.UnitZ, child.Right);
        Near(Vector3.UnitY, child.Up);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // Undoes the parent's position, turn and scale, so the world point comes back as the
        // child's local offset.
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));

        // Setting the world position must solve for the local one. The offset from the parent is
        // (0, 4, 0), the turn about y leaves it alone, and dividing by the scale of 2 gives (0, 2,
        // 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsTheWorldPoseOrTheLocalValues(bool worldPositionStays)
    {
        var world = NewWorld();
        var parent = world.CreateObject("Parent").Transform;
        parent.LocalPosition = new Vector3(0, 5, 0);
        parent.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var obj = world.CreateObject("Obj").Transform;
        obj.LocalPosition = new Vector3(1, 1, 1);

        obj.SetParent(parent, worldPositionStays);

        Assert.Same(parent, obj.Parent);
        // An object with a parent must leave the scene's root list, or it would be listed as a
        // root and also reached through its parent.
        Assert.DoesNotContain(obj.GameObject, world.Scenes.ActiveScene!.RootObjects);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 1), obj.Position);
            // The parent is half size, so keeping a world scale of one means the local scale has
            // to become 2. The local position likewise becomes (2, -8, 2).
            Near(Vector3.One, obj.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 1, 1), obj.LocalPosition);
            // The local values stay as they were, so the parent halves them and adds its own
            // position: y is 5 + 0.5 * 1 = 5.5.
            Near(new Vector3(0.5f, 5.5f, 0.5f), obj.Position);
        }

        // The parent may not go under its own child, as that would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(obj));
        obj.SetParent(null);
        Assert.Contains(obj.GameObject, world.Scenes.ActiveScene!.RootObjects);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 0)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        // Compares rotations, not angles, since different angles can mean the same turn, such as
        // 350 and -10. The absolute value is needed because q and -q are also the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Rotations.ToEuler(q)}");
    }

    [Fact]
    public void Version_MovesWhenAnAncestorMoves()
    {
        var world = NewWorld();
        var root = world.CreateObject("Root").Transform;
        var leaf = world.CreateObject("Leaf", world.CreateObject("Mid", root).Transform).Transform;
        // Taken before the root moves. The leaf's own values are never touched, so a higher
        // version can only come from the change two levels up.
        var before = leaf.Version;
        root.LocalPosition = Vector3.One;
        Assert.True(leaf.Version > before);
        Near(Vector3.One, leaf.Position);
    }

    [Fact]
    public void Find_LooksThroughTheHierarchy_AndSkipsSwitchedOffObjectsAtWorldLevel()
    {
        var world = NewWorld();
        var a = world.CreateObject("A");
        var deep = world.CreateObject("Deep", world.CreateObject("B", a.Transform).Transform);
        Assert.Same(deep, world.Find("Deep"));
        Assert.Same(deep.Transform, a.Transform.Find("Deep"));
        Assert.Equal("A/B/Deep", deep.Path);
        // Switches off the grandparent, not Deep itself. The world lookup then skips Deep, while
        // the scene's own lookup still finds it.
        a.SetActive(false);
        Assert.Null(world.Find("Deep"));
        Assert.Same(deep, world.Scenes.ActiveScene!.Find("Deep"));
    }

    private sealed class Linked : Component
    {
        public static readonly List<string> Woken = new();
        public Linked? peer;
        public GameObject? target;
        public List<Transform> points = new();
        public EventBinding clicked = new();
        public string label = "";

        /// <summary>
        /// Records the peer's label as it stands when Awake runs, so a reference not yet redirected
        /// or filled in would show in the log.
        /// </summary>
        protected internal override void Awake() => Woken.Add($"{label}->{peer?.label}");
    }

    [Fact]
    public void Instantiate_CopiesTheSubtree_RedirectsInnerReferences_AndSharesOuterOnes()
    {
        var world = NewWorld();
        var outside = world.CreateObject("Outside");
        GameObject template;
        Linked head, tail;
        // One batch spans the whole setup, so the template's hooks wait until labels and
        // references are in place.
        using (world.BeginCreation())
        {
            template = world.CreateObject("Template");
            var child = world.CreateObject("Child", template.Transform);
            child.SetActive(false);
            head = template.AddComponent<Linked>();
            tail = child.AddComponent<Linked>();
            head.label = "head";
            tail.label = "tail";
            // The two components refer to each other, so a copy has to map both directions and
            // cannot simply follow references down the tree.
            head.peer = tail;
            tail.peer = head;
            head.target = outside;
            head.points.Add(child.Transform);
            head.points.Add(outside.Transform);
            // One call targets an object inside the template and the next one outside it. Copying
            // must redirect the first and leave the second, even though the targets sit inside a
            // list of event calls.
            head.clicked.calls.Add(new EventCall { target = child, method = "GameObject.SetActive", argument = "true" });
            head.clicked.calls.Add(new EventCall { target = outside, method = "GameObject.SetActive", argument = "false" });
        }

        // The template's own Awake entries go, leaving only those of the copy.
        Linked.Woken.Clear();
        var copy = world.Instantiate(template);

        var copyHead = copy.GetComponent<Linked>()!;
        var copyChild = copy.Transform.Find("Child")!.GameObject;
        var copyTail = copyChild.GetComponent<Linked>()!;
        Assert.NotSame(head, copyHead);
        Assert.Same(copyTail, copyHead.peer);
        Assert.Same(copyHead, copyTail.peer);
        Assert.Same(outside, copyHead.target);
        Assert.Equal([copyChild.Transform, outside.Transform], copyHead.points);
        // The list itself must be new, or adding a point to the copy would change the template
        // too.
        Assert.NotSame(head.points, copyHead.points);
        Assert.Equal([copyChild, outside], copyHead.clicked.calls.Select(c => c.target));
        // The template's call still targets its own child, so redirecting worked on copies of the
        // calls.
        Assert.Same(template.Transform.Find("Child")!.GameObject, head.clicked.calls[0].target);
        // The copy keeps the child switched off. Its Awake is still expected below, so Awake does
        // not wait for the object to be active.
        Assert.False(copyChild.ActiveSelf);
        // Creation hooks run once the whole copy exists, so each sees its peer already redirected.
        Assert.Equal(["head->tail", "tail->head"], Linked.Woken);
    }
}

public class ServiceTests
{
    [Fact]
    public void LogLines_CarryGameTimeAndFrame()
    {
        var (world, log) = TestWorld.WithScene((_, _) => { });
        // 75 frames at a sixtieth of a second are 1.25 seconds, hence the prefix "1.250 75" on
        // each line.
        world.Frames(75);
        world.Log.Info("Level start");
        world.Log.Warning("careful");
        world.Log.Error("broken");
        Assert.Equal(["1.250 75 INFO Level start", "1.250 75 WARN careful", "1.250 75 ERROR broken"], log.Lines);
    }

    [Fact]
    public void Rng_RepeatsForASeed_AndStaysInRange()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var c = new Rng(43);
        var seqA = Enumerable.Range(0, 100).Select(_ => a.Value()).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 100).Select(_ => b.Value()).ToArray());
        Assert.NotEqual(seqA, Enumerable.Range(0, 100).Select(_ => c.Value()).ToArray());
        Assert.All(seqA, v => Assert.InRange(v, 0f, 0.9999999f));
        // The upper bound is excluded: -3 to 4 gives the seven whole numbers from -3 to 3, and
        // 1000 draws are plenty to see each of them.
        var ints = Enumerable.Range(0, 1000).Select(_ => a.Range(-3, 4)).ToArray();
        Assert.All(ints, v => Assert.InRange(v, -3, 3));
        Assert.Equal(7, ints.Distinct().Count());
        // The bounds are given in reverse, and the results must still lie between 1 and 2.
        Assert.All(Enumerable.Range(0, 100).Select(_ => a.Range(2f, 1f)), v => Assert.InRange(v, 1f, 2f));
    }

    [Fact]
    public void Haptics_ObeyTheGlobalSwitch()
    {
        var haptics = new RecordingHaptics();
        haptics.Play(HapticKind.Light);
        haptics.Enabled = false;
        // Played while switched off, so it is dropped and not kept for later. Only Light and
        // Success remain after switching back on.
        haptics.Play(HapticKind.Failure);
        haptics.Enabled = true;
        haptics.Play(HapticKind.Success);
        Assert.Equal([HapticKind.Light, HapticKind.Success], haptics.Played);

        var rumbles = 0;
        var pad = new GamepadHaptics(() => true, (_, _, _) => rumbles++) { Enabled = false };
        pad.Play(HapticKind.Light);
        Assert.Equal(0, rumbles);
    }
}

public class CloneBookkeepingTests
{
    private sealed class Tracked : Component
    {
        /// <summary>
        /// The test sets 9, so a clone that merely ran the initializer would show 3 and fail.
        /// </summary>
        public int setting = 3;
        [NonSerialized] public List<int> pending = new();
        [NonSerialized] public object? handle;
    }

    [Fact]
    public void Instantiate_GivesEngineBookkeepingFreshValues_AndCopiesSettings()
    {
        var (world, _) = TestWorld.WithScene((_, _) => { });
        var template = world.CreateObject("T").AddComponent<Tracked>();
        template.setting = 9;
        template.pending.Add(1);
        template.handle = new object();

        var clone = world.Instantiate(template.GameObject).GetComponent<Tracked>()!;

        Assert.Equal(9, clone.setting);
        // A field marked NonSerialized gets what its initializer gives: a new empty list for
        // pending and null for handle. Sharing the list would let the clone and the template
        // change each other's work.
        Assert.Empty(clone.pending);
        Assert.NotSame(template.pending, clone.pending);
        Assert.Null(clone.handle);
    }
}
