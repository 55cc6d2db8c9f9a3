/*
 * Measures the cost of animating characters whose animators keep changing state. Setup builds one
 * set of clips, shares it among the characters, then runs 600 steps before anything is timed. Both
 * benchmarks go through SwitchTriggers and its frame counter; one then calls only the animation
 * system's AfterUpdate, the other runs the full world frame. A trigger name ties the data
 * together: the same string names the clip, the state and the transition, and its hash fires it.
 */
using BenchmarkDotNet.Attributes;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;

namespace RibbonRoll.Bench.Animation;

/// <summary>
/// The character's clip set: twelve body parts, six clips (one per trigger of the game), every part rotated on
/// two axes and the hips bobbing, plus a footstep event. One operation is one animation phase (or one whole
/// frame) with triggers switching state every half second, so transitions and clip restarts are part of the
/// steady state being measured.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CharacterAnimationBench
{
    /// <summary>
    /// Parents must come before their children, because MakeCharacter creates the objects in this
    /// order and looks up the parent as it goes.
    /// </summary>
    private static readonly string[] Parts =
        ["Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Head",
         "Hips/Spine/Chest/ArmL", "Hips/Spine/Chest/ArmL/ForearmL", "Hips/Spine/Chest/ArmR", "Hips/Spine/Chest/ArmR/ForearmR",
         "Hips/LegL", "Hips/LegL/ShinL", "Hips/LegR", "Hips/LegR/ShinR"];

    private static readonly string[] Triggers = ["Idle", "Run", "Fall", "Dancing", "Jump", "Pinok"];

    private World _world = null!;
    private IEngineSystem _system = null!;
    private Animator[] _animators = null!;
    private int[] _triggerIds = null!;
    private int _frame;

    [Params(1, 6)]
    public int Characters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var clips = new AnimationClip[Triggers.Length];
        for (var i = 0; i < clips.Length; i++)
        {
            // Lengths run from 0.6 s for Idle to 1.1 s for Pinok.
            clips[i] = MakeClip(Triggers[i], 0.6f + 0.1f * i, seed: i);
        }

        _animators = new Animator[Characters];
        for (var c = 0; c < Characters; c++)
        {
            _animators[c] = MakeCharacter(clips, c);
        }

        _triggerIds = Triggers.Select(Animator.StringToHash).ToArray();
        _system = _world.GetSystem<AnimationSystem>()!;
        for (var i = 0; i < 600; i++)
        {
            Step();
        }
    }

    [Benchmark(Description = "animation phase")]
    public void AnimationPhase() => Step();

    [Benchmark(Description = "whole world frame")]
    public void WorldFrame()
    {
        SwitchTriggers();
        _world.Frame(1f / 60f);
    }

    private void Step()
    {
        SwitchTriggers();
        _system.AfterUpdate(1f / 60f);
    }

    private void SwitchTriggers()
    {
        if (++_frame % 30 != 0)
        {
            return;
        }

        for (var c = 0; c < _animators.Length; c++)
        {
            // At frame 30 character 0 gets index 1, Run, and character 1 gets index 2, Fall; at
            // frame 180 character 0 wraps to Idle. The offset by c gives six characters six
            // different triggers.
            _animators[c].SetTrigger(_triggerIds[(_frame / 30 + c) % _triggerIds.Length]);
        }
    }

    private Animator MakeCharacter(AnimationClip[] clips, int index)
    {
        var root = _world.CreateObject("Character" + index);
        foreach (var path in Parts)
        {
            var slash = path.LastIndexOf('/');
            // Find gets only the parent's own name: "Spine" for "Hips/Spine/Chest". With a single
            // slash the inner search returns -1, so the slice starts at 0. Part names must
            // therefore stay unique within a character.
            var parent = slash < 0 ? root.Transform : root.Transform.Find(path[(path.LastIndexOf('/', slash - 1) + 1)..slash])!;
            _world.CreateObject(path[(slash + 1)..], parent);
        }

        // The batch stays open until the method returns, so the animator has its states and
        // transitions before the scope closes.
        using var batch = _world.BeginCreation();
        root.AddComponent<Footsteps>();
        var animator = root.AddComponent<Animator>();
        foreach (var clip in clips)
        {
            animator.states.Add(new AnimatorState { name = clip.Name, clip = clip, loop = clip.Name is "Idle" or "Run" or "Dancing" });
            animator.transitions.Add(new AnimatorTransition { from = "any", trigger = clip.Name, to = clip.Name });
        }

        return animator;
    }

    private static AnimationClip MakeClip(string name, float length, int seed)
    {
        var clip = new AnimationClip { Name = name, length = length, loop = true };
        var rng = new Random(seed);
        foreach (var path in Parts)
        {
            // One seeded generator feeds the waves in turn, so reordering these calls or the parts
            // changes the curves.
            clip.tracks.Add(new ClipTrack { path = path, property = "localEulerAngles", x = Wave(rng, length, 40f), y = [new Keyframe(0f, 0f)], z = Wave(rng, length, 15f) });
        }

        clip.tracks.Add(new ClipTrack { path = "Hips", property = "localPosition", x = [new Keyframe(0f, 0f)], y = Wave(rng, length, 0.1f), z = [new Keyframe(0f, 0f)] });
        clip.events.Add(new ClipEvent { time = length * 0.25f, function = nameof(Footsteps.Step) });
        clip.events.Add(new ClipEvent { time = length * 0.75f, function = nameof(Footsteps.Step) });
        return clip;
    }

    private static Keyframe[] Wave(Random rng, float length, float amplitude)
    {
        var keys = new Keyframe[5];
        for (var k = 0; k < keys.Length; k++)
        {
            // The last key repeats the first, so a looping clip closes without a jump. For length
            // 0.6 the keys fall at 0, 0.15, 0.3, 0.45 and 0.6.
            var value = k == keys.Length - 1 ? keys[0].value : (float)(rng.NextDouble() * 2 - 1) * amplitude;
            keys[k] = new Keyframe(length * k / (keys.Length - 1), value, amplitude, amplitude);
        }

        return keys;
    }

    public sealed class Footsteps : Component
    {
        public int Count;

        public void Step() => Count++;
    }
}
