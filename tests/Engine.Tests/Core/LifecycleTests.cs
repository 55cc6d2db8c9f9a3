/*
 * Checks the order in which component hooks run, over creation, frames, switching off, destruction
 * and scene changes. Each case pairs a script with the exact log it should leave. Run plays the
 * script in a new world, where Recorder components write label and hook name to a shared static
 * list, and returns a copy of it. Hooks_RunInDocumentedOrder compares that copy with the expected
 * sequence.
 */
namespace RibbonRoll.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so recorders in a world share one ordered log. It has to be cleared before each
        /// run.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Label = "";

        private void Note(string hook) => Calls.Add($"{Label}.{hook}");

        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// Guards Recorder.Calls, which two runs at the same time would mix up.
    /// </summary>
    private static readonly object Gate = new();

    private static List<string> Run(Action<World> script)
    {
        lock (Gate)
        {
            Recorder.Calls.Clear();
            var (world, _) = TestWorld.WithScene((_, _) => { });
            script(world);
            // Returns a copy made inside the lock, so the next run's Clear cannot empty a result
            // already handed out.
            return [.. Recorder.Calls];
        }
    }

    /// <summary>
    /// The object is switched off before the recorder is added, so the component never sees it
    /// active. The creation batch stays open until the method returns, which puts Awake after Label
    /// is set; otherwise the log would start with ".Awake".
    /// </summary>
    private static Recorder Add(World world, string label, bool active = true)
    {
        var obj = world.CreateObject(label);
        if (!active)
        {
            obj.SetActive(false);
        }

        using var batch = world.BeginCreation();
        var recorder = obj.AddComponent<Recorder>();
        recorder.Label = label;
        return recorder;
    }

    public static IEnumerable<object[]> Cases()
    {
        yield return Case("creation then one frame",
            w => { Add(w, "a"); w.Frame(1f / 60f); },
            "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate");
        // A millisecond is shorter than a physics step, so FixedUpdate is absent. Other cases use
        // the same short frame to keep it out of their logs.
        yield return Case("a frame with no physics step skips the physics hook",
            w => { Add(w, "a"); w.Frame(0.001f); },
            "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate");
        // The first frame is long enough for a physics step, yet no FixedUpdate is expected, which
        // shows that a switched-off object gets no frame hooks.
        yield return Case("switched-off object: creation only, start waits for activation",
            w => { var r = Add(w, "a", active: false); w.Frame(1f / 60f); r.GameObject.SetActive(true); w.Frame(0.001f); },
            "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate");
        yield return Case("disable then enable does not start twice",
            w => { var r = Add(w, "a"); w.Frame(0.001f); r.Enabled = false; w.Frame(0.001f); r.Enabled = true; w.Frame(0.001f); },
            "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate");
        // The "queued" marker shows where Destroy was called. Update and LateUpdate still follow
        // it in that frame, then OnDisable and OnDestroy, and the third frame adds nothing.
        yield return Case("destruction waits for the end of the frame",
            w => { var r = Add(w, "a"); w.Frame(0.001f); w.Destroy(r.GameObject); Recorder.Calls.Add("queued"); w.Frame(0.001f); w.Frame(0.001f); },
            "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "queued", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy");
        yield return Case("a parent switched off disables its children",
            w =>
            {
                var parent = Add(w, "p");
                var child = w.CreateObject("c", parent.Transform);
                using (w.BeginCreation())
                {
                    child.AddComponent<Recorder>().Label = "c";
                }

                parent.GameObject.SetActive(false);
            },
            "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "p.OnDisable", "c.OnDisable");
        yield return Case("scene load destroys the scene and keeps the survivor",
            w =>
            {
                var keep = Add(w, "keep");
                w.DontDestroyOnLoad(keep.GameObject);
                Add(w, "gone");
                w.Scenes.SetList([new SceneEntry("Next", new CodeScene((world, _) => Add(world, "new")))]);
                w.Frame(0.001f);
                // Drops the creation and first-frame hooks, so the expected list starts at the
                // load request. The old scene still gets a whole frame before gone is destroyed
                // and new wakes.
                Recorder.Calls.Clear();
                w.Scenes.Load(0);
                w.Frame(0.001f);
                w.Frame(0.001f);
            },
            "keep.Update", "gone.Update", "keep.LateUpdate", "gone.LateUpdate", "gone.OnDisable", "gone.OnDestroy",
            "new.Awake", "new.OnEnable", "new.Start", "keep.Update", "new.Update", "keep.LateUpdate", "new.LateUpdate");
    }

    private static object[] Case(string name, Action<World> script, params string[] expected) => [name, script, expected];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_RunInDocumentedOrder(string name, Action<World> script, string[] expected)
    {
        // The message is built even when the assertion holds, so the script runs twice. Each run
        // has its own world and a cleared log, so a script must not keep state between runs.
        Assert.True(expected.SequenceEqual(Run(script)), $"{name}: {string.Join(", ", Run(script))}");
    }
}
