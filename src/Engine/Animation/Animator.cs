namespace RibbonRoll.Engine.Animation;

/// <summary>
/// A state machine of clips driven by named triggers, on the character (or any object) it animates.
/// <para>The states and transitions come from <see cref="controller"/> when it is set, otherwise from the inline
/// <see cref="states"/> and <see cref="transitions"/>. They are resolved once, on first use (the first frame,
/// trigger or query); trigger names become ids (<see cref="StringToHash"/>) then, so setting a trigger by id
/// costs no lookup by name. Code that changes the lists afterwards calls <see cref="Rebind"/>.</para>
/// <para>Each animation phase: at most one transition fires, the first in list order whose source matches the
/// current state (or "any") and whose trigger is set, and it consumes that trigger; the entered state starts
/// its clip from the beginning. A trigger that no transition can take stays set until one can, or until
/// <see cref="ResetTrigger(string)"/>. Then the current clip advances by game time × <see cref="speed"/> × the
/// state's speed; when a non-looping state ends, a transition without trigger from it fires.</para>
/// <para>A disabled animator (or one on a switched-off object) is not ticked: the pose stays where it is, as a
/// ragdoll needs, and triggers set meanwhile wait. Enabling it again resumes the same state. Main thread only.</para>
/// </summary>
public sealed class Animator : Component, IAnimationDriver
{
    /// <summary>Shared state machine; when null the inline lists are used.</summary>
    public AnimatorController? controller;

    public List<AnimatorState> states = new();

    public List<AnimatorTransition> transitions = new();

    /// <summary>Name of the state entered first; empty: the first state.</summary>
    public string defaultState = "";

    /// <summary>Playback speed of every state (1 normal, 0 frozen; below 0 counts as 0).</summary>
    public float speed = 1f;

    private Graph? _graph;
    private ClipCursor _cursor = new();
    private bool[] _triggerSet = [];
    private int _state = -1;
    private int _slot = -1;
    private HashSet<int>? _reportedTriggers;

    int IAnimationDriver.Slot
    {
        get => _slot;
        set => _slot = value;
    }

    /// <summary>Name of the current state; "" when the animator has no states.</summary>
    public string CurrentStateName
    {
        get
        {
            var graph = Bound();
            return _state >= 0 ? graph.States[_state].Name : "";
        }
    }

    /// <summary>0..1 through the current state's clip (within the current pass when it loops).</summary>
    public float CurrentStateNormalizedTime
    {
        get
        {
            Bound();
            return _cursor.NormalizedTime;
        }
    }

    /// <summary>Stable id of a trigger or state name: the same text always gives the same id, in every run.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units; string.GetHashCode changes from run to run.
        var hash = 2166136261u;
        foreach (var ch in name)
        {
            hash = (hash ^ ch) * 16777619u;
        }

        return unchecked((int)hash);
    }

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Sets the trigger; it stays set until a transition consumes it. An unknown name logs one warning.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);

    /// <summary>Sets the trigger with id <paramref name="id"/> (from <see cref="StringToHash"/>).</summary>
    public void SetTrigger(int id) => SetTrigger(id, null);

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int id)
    {
        var slot = Bound().TriggerSlot(id);
        if (slot >= 0)
        {
            _triggerSet[slot] = false;
        }
    }

    public bool IsTriggerSet(string name) => IsTriggerSet(StringToHash(name));

    public bool IsTriggerSet(int id)
    {
        var slot = Bound().TriggerSlot(id);
        return slot >= 0 && _triggerSet[slot];
    }

    /// <summary>Enters the state called <paramref name="stateName"/> at once, from its start. False when there is none.</summary>
    public bool Play(string stateName)
    {
        var index = Bound().StateIndex(stateName);
        if (index < 0)
        {
            return false;
        }

        Enter(index);
        return true;
    }

    /// <summary>Resolves states, transitions and triggers again and re-enters the default state; triggers are cleared.</summary>
    public void Rebind()
    {
        _graph = null;
        _state = -1;
        _cursor = new ClipCursor();
        Bound();
    }

    protected internal override void Awake()
    {
        // A clone arrives with the template's runtime state copied; it binds to its own objects afresh.
        _graph = null;
        _cursor = new ClipCursor();
        _triggerSet = [];
        _state = -1;
        _slot = -1;
        _reportedTriggers = null;
    }

    protected internal override void OnEnable() => AnimationSystem.Of(World).Register(this);

    protected internal override void OnDisable() => World.GetSystem<AnimationSystem>()?.Unregister(this);

    void IAnimationDriver.Tick(float frameSeconds)
    {
        var graph = Bound();
        if (_state < 0)
        {
            return;
        }

        foreach (var t in graph.Transitions)
        {
            if (t.Trigger >= 0 && _triggerSet[t.Trigger] && (t.From < 0 || t.From == _state))
            {
                _triggerSet[t.Trigger] = false;
                Enter(t.To);
                break;
            }
        }

        var state = graph.States[_state];
        var entered = _state;
        _cursor.Step(frameSeconds * MathF.Max(0f, speed) * MathF.Max(0f, state.Speed), World);
        if (_state != entered || _cursor.Playing || _cursor.Clip is null)
        {
            return;
        }

        foreach (var t in graph.Transitions)
        {
            if (t.Trigger < 0 && t.From == _state)
            {
                Enter(t.To);
                return;
            }
        }
    }

    private void SetTrigger(int id, string? name)
    {
        var slot = Bound().TriggerSlot(id);
        if (slot >= 0)
        {
            _triggerSet[slot] = true;
            return;
        }

        _reportedTriggers ??= new HashSet<int>();
        if (_reportedTriggers.Add(id))
        {
            World.Log.Warning($"Animator on '{GameObject.Name}' has no trigger {(name is null ? $"with id {id}" : $"'{name}'")}", GameObject);
        }
    }

    private void Enter(int index)
    {
        _state = index;
        var state = _graph!.States[index];
        if (state.Clip is null)
        {
            _cursor.Clear();
        }
        else
        {
            _cursor.Start(state.Clip, state.Loop);
        }
    }

    private Graph Bound()
    {
        if (_graph is not null)
        {
            return _graph;
        }

        var source = controller;
        _graph = new Graph(this, source?.states ?? states, source?.transitions ?? transitions);
        _triggerSet = new bool[_graph.TriggerIds.Length];
        var start = _graph.StateIndex(source?.defaultState ?? defaultState);
        if (start < 0 && _graph.States.Length > 0)
        {
            start = 0;
        }

        if (start >= 0)
        {
            Enter(start);
        }

        return _graph;
    }

    /// <summary>States, transitions and triggers of one animator, resolved to indices.</summary>
    private sealed class Graph
    {
        public Graph(Animator owner, List<AnimatorState> stateList, List<AnimatorTransition> transitionList)
        {
            var log = owner.World.Log;
            var bound = new List<BoundClip>();
            var result = new List<StateEntry>();
            foreach (var s in stateList)
            {
                if (s is null || string.IsNullOrEmpty(s.name))
                {
                    log.Warning($"Animator on '{owner.GameObject.Name}': a state without a name is left out", owner.GameObject);
                    continue;
                }

                if (result.Exists(e => e.Name == s.name))
                {
                    log.Warning($"Animator on '{owner.GameObject.Name}': second state '{s.name}' is left out", owner.GameObject);
                    continue;
                }

                BoundClip? clip = null;
                if (s.clip is not null)
                {
                    clip = bound.Find(b => ReferenceEquals(b.Clip, s.clip));
                    if (clip is null)
                    {
                        clip = new BoundClip(s.clip, owner);
                        bound.Add(clip);
                    }
                }

                result.Add(new StateEntry(s.name, clip, s.speed, s.loop));
            }

            States = result.ToArray();

            var ids = new List<int>();
            var edges = new List<Edge>();
            foreach (var t in transitionList)
            {
                if (t is null)
                {
                    continue;
                }

                var any = string.Equals(t.from, AnimatorTransition.AnyState, StringComparison.OrdinalIgnoreCase);
                var from = any ? -1 : StateIndex(t.from);
                var to = StateIndex(t.to);
                if ((!any && from < 0) || to < 0)
                {
                    log.Warning($"Animator on '{owner.GameObject.Name}': transition {t} names a state it does not have", owner.GameObject);
                    continue;
                }

                var trigger = -1;
                if (!string.IsNullOrEmpty(t.trigger))
                {
                    var id = StringToHash(t.trigger);
                    trigger = ids.IndexOf(id);
                    if (trigger < 0)
                    {
                        trigger = ids.Count;
                        ids.Add(id);
                    }
                }
                else if (any)
                {
                    log.Warning($"Animator on '{owner.GameObject.Name}': transition {t} from any state needs a trigger", owner.GameObject);
                    continue;
                }

                edges.Add(new Edge(from, trigger, to));
            }

            TriggerIds = ids.ToArray();
            Transitions = edges.ToArray();
        }

        public StateEntry[] States { get; }

        public Edge[] Transitions { get; }

        public int[] TriggerIds { get; }

        public int StateIndex(string? name)
        {
            if (string.IsNullOrEmpty(name))
            {
                return -1;
            }

            for (var i = 0; i < States.Length; i++)
            {
                if (States[i].Name == name)
                {
                    return i;
                }
            }

            return -1;
        }

        public int TriggerSlot(int id) => Array.IndexOf(TriggerIds, id);
    }

    private sealed record StateEntry(string Name, BoundClip? Clip, float Speed, bool Loop);

    private readonly record struct Edge(int From, int Trigger, int To);
}
