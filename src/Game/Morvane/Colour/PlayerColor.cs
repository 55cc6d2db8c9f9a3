using System.Numerics;
using platform;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Rendering;
using Shared;

namespace Morvane;

/// <summary>
/// The roll's colour: paints it on the character ("_Color0"), the roll's renderers and the trail. A switch
/// bursts the switch effects in the new colour at once, blinks the character's emission ("_emm") along
/// <see cref="_blinkCurve"/>, and paints the new colour <see cref="_switchColorDelay"/> seconds later. Of two
/// switches close together each paints after its own delay, the last paint winning, and the second starts the
/// blink over. The paint waits in a reused delayed call and the blink steps in the frame's update, so switching
/// makes nothing new. Main thread only.
/// </summary>
public sealed class PlayerColor : Component
{
    /// <summary>Colour property of the character's material.</summary>
    public static readonly string _ColorName = "_Color0";

    /// <summary>Emission-strength property of the character's material.</summary>
    public static readonly string _EmmisionName = "_emm";

    /// <summary>Alpha of the switch effects' start colour.</summary>
    public const float EffectAlpha = 0.7f;

    private static readonly int ColorId = Material.PropertyToId(_ColorName);
    private static readonly int EmmisionId = Material.PropertyToId(_EmmisionName);

    [Setting] internal Vector4 _startColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    [Setting] internal MeshRenderer? _character;
    [Setting] internal MeshRenderer[] _rollMeshes = [];
    [Setting] internal Shaving? _trail;
    [Setting] internal ParticleSystem[] _switchEffects = [];
    [Setting] internal float _switchColorDelay = 0.1f;
    [Setting] internal float _effectLength = 0.3f;
    [Setting] internal AnimationCurve? _blinkCurve;
    internal float _startEmmision;

    private Material? _characterMaterial;
    private readonly Dictionary<Vector4, string> _switchLines = new();
    private readonly Queue<Vector4> _paints = new(4);
    private Action? _paintNext;
    private Material? _blinking;
    private float _blinkElapsed;
    private long _blinkStartFrame;

    /// <summary>The character's own material (made before the first frame), or null without a character.</summary>
    public Material? CharacterMaterial => _characterMaterial;

    /// <summary>Paints <paramref name="color"/> at once on the character, the roll and the trail.</summary>
    public void SetColor(Vector4 color)
    {
        _characterMaterial?.SetColor(ColorId, color);
        foreach (var renderer in _rollMeshes)
        {
            renderer?.Material?.SetColor(Material.ColorId, color);
        }

        _trail?.SetColor(color);
    }

    /// <summary>Logs the switch and starts it; the colour itself arrives after <see cref="_switchColorDelay"/>.</summary>
    public void SwitchColor(Vector4 color)
    {
        // A level has a few well colours, met again and again: each line is made once.
        if (!_switchLines.TryGetValue(color, out var line))
        {
            line = "SwitchColor " + Rgba(color);
            _switchLines[color] = line;
        }

        GameLog.Info(line, this);
        var effectColor = new Vector4(color.X, color.Y, color.Z, EffectAlpha);
        foreach (var effect in _switchEffects)
        {
            if (effect is null)
            {
                continue;
            }

            effect.StartColor = effectColor;
            effect.Play();
        }

        if (_characterMaterial is not null)
        {
            _blinking = _characterMaterial;
            _blinkElapsed = 0f;
            _blinkStartFrame = World.Time.FrameCount;
            StepBlink();
        }

        _paints.Enqueue(color);
        InvokeDelayed(_paintNext ??= PaintNext, _switchColorDelay);
    }

    // Delayed calls run in the order they were made, and every one waits as long: the oldest paint is due first.
    private void PaintNext() => SetColor(_paints.Dequeue());

    protected override void Update()
    {
        // The blink's first step ran with the switch; like a sequence, it goes on from the next frame.
        if (_blinking is not null && World.Time.FrameCount > _blinkStartFrame && World.Time.FrameDeltaTime > 0f)
        {
            StepBlink();
        }
    }

    /// <summary>One frame of the blink: raised along the curve while it lasts, then back to the start value once.</summary>
    private void StepBlink()
    {
        var material = _blinking!;
        // A zero length would divide by zero; such a blink simply ends at once.
        var length = _effectLength;
        if (_blinkElapsed < length)
        {
            _blinkElapsed += World.Time.DeltaTime;
            material.SetFloat(EmmisionId, _startEmmision + (_blinkCurve?.Evaluate(_blinkElapsed / length) ?? 0f));
            return;
        }

        material.SetFloat(EmmisionId, _startEmmision);
        _blinking = null;
    }

    /// <summary>The colour as "RGBA(r, g, b, a)" with three decimals.</summary>
    public static string Rgba(Vector4 c) =>
        "RGBA(" + c.X.ToString("0.000", Formats.EnUs) + ", " + c.Y.ToString("0.000", Formats.EnUs) + ", " +
        c.Z.ToString("0.000", Formats.EnUs) + ", " + c.W.ToString("0.000", Formats.EnUs) + ")";

    /// <summary>Restart handler. A switch or blink still running is left to finish.</summary>
    public void OnRestart()
    {
        _characterMaterial?.SetFloat(EmmisionId, _startEmmision);
        SetColor(_startColor);
    }

    protected override void Start()
    {
        MakeCharacterMaterial();
        if (_characterMaterial is not null)
        {
            _characterMaterial.SetColor(ColorId, _startColor);
            _startEmmision = _characterMaterial.GetFloat(EmmisionId);
        }

        SetColor(_startColor);
        LevelInfo.RestartEvent.Add(OnRestart);
    }

    protected override void OnDestroy() => LevelInfo.RestartEvent.Remove(OnRestart);

    /// <summary>
    /// Gives the character its own copy of its material. The character is a figure of many parts that share one
    /// material: every renderer below <see cref="_character"/> that uses that same material gets the copy too, so
    /// the whole figure changes colour while other users of the material (another level object) stay untouched.
    /// </summary>
    private void MakeCharacterMaterial()
    {
        if (_character is null)
        {
            return;
        }

        var original = _character.GetSharedMaterial(0);
        _characterMaterial = _character.Material;
        if (original is null || _characterMaterial is null)
        {
            return;
        }

        var parts = new List<MeshRenderer>();
        _character.GameObject.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var part in parts)
        {
            for (var slot = 0; slot < part.MaterialCount; slot++)
            {
                if (ReferenceEquals(part.GetSharedMaterial(slot), original))
                {
                    part.SetSharedMaterial(slot, _characterMaterial);
                }
            }
        }
    }
}
