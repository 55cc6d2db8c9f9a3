using System.Numerics;
using Game.UI;
using platform;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

namespace Morvane;

/// <summary>
/// Gives the piece it sits on a shape as well as a colour, so the piece reads without telling colours apart:
/// plus signs on growing fields and roll parts, minus signs on shrinking ones, and on a colour well the symbol of
/// its colour (<see cref="WellSymbols"/>). The piece's settings are read once, when the cue is created; the
/// signs are then static geometry like the piece, children of it, so they hide and show with it.
/// <para>
/// Signs are sized in metres whatever the piece's scale: they hang under a holder that undoes the piece's scale.
/// Fields get a grid of flat signs, one row every <see cref="_spacing"/> metres, so one is always in view along
/// a long field; the painted signs of the field's own mesh (its slots past the surface), which stretch with the
/// field, are switched off. A sliced group marks each of its parts with the group's kind; a roll part inside a
/// group that has a cue leaves the marking to the group.
/// </para>
/// <para>
/// The "HighContrast" setting makes the signs larger, opaque and outlined in dark, and gives fields stronger
/// colours: a bright green for growing, a deep red for shrinking, far apart in lightness too. It takes effect
/// at once when switched (<see cref="GameSettings.HighContrastChanged"/>). Switching allocates nothing.
/// </para>
/// </summary>
public sealed class ColourCue : Component
{
    internal const string HolderName = "Cues";

    private static readonly Vector4 StrongGrowing = new(0.2f, 0.95f, 0.35f, 1f);
    private static readonly Vector4 StrongShrinking = new(0.62f, 0.03f, 0.12f, 1f);
    private static readonly Quaternion Upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>The signs' look while high contrast is off; a translucent white by default.</summary>
    [Setting] internal Material? _signMaterial;
    /// <summary>Their look while it is on; an opaque white by default.</summary>
    [Setting] internal Material? _strongMaterial;
    /// <summary>Metres across one sign.</summary>
    [Setting] internal float _size = 0.9f;
    /// <summary>Where the signs' centre sits from the piece's origin, in metres (up, and toward -z for a face).</summary>
    [Setting] internal Vector3 _offset = new(0f, 0.015f, 0f);
    /// <summary>How much larger the signs are with high contrast on.</summary>
    [Setting] internal float _strongScale = 1.35f;
    /// <summary>Signs stand up facing the track's start (roll parts, wells) instead of lying flat (fields).</summary>
    [Setting] internal bool _upright;
    /// <summary>The dark outline also while high contrast is off: for signs seen against the light road.</summary>
    [Setting] internal bool _outlined;
    /// <summary>Fields: metres between rows of signs along the field.</summary>
    [Setting] internal float _spacing = 3f;

    private readonly List<Sign> _signs = new();
    private Action<bool> _onContrast = null!;
    private CueShape _shape;
    private float _normalSize;
    private float _strongSize;
    private GrownField? _field;
    private Material? _fieldSurface;
    private Vector4 _fieldColour;
    private float _fieldEmission;

    /// <summary>The shape this cue draws; for a sliced group, the group's kind.</summary>
    public CueShape Shape => _shape;

    /// <summary>The sign objects, in the order they were laid. For tests and tools: it allocates.</summary>
    public IEnumerable<GameObject> Signs => _signs.Select(s => s.Renderer.GameObject);

    protected override void Awake()
    {
        _onContrast = Apply;
        _normalSize = _size;
        _strongSize = _size * _strongScale;
        if (TryGetComponent<GrownField>(out var field))
        {
            _field = field;
            _shape = field._posivite ? CueShape.Plus : CueShape.Minus;
            MarkField(field);
        }
        else if (TryGetComponent<SlicedRoll>(out var group))
        {
            _shape = group._rollIsGrowing ? CueShape.Plus : CueShape.Minus;
            MarkGroup(group);
        }
        else if (TryGetComponent<PartRoll>(out var part))
        {
            if (GameObject.Transform.Parent?.GameObject.GetComponentInParent<SlicedRoll>() is { } owner && owner.GetComponent<ColourCue>() is not null)
            {
                return;
            }

            _shape = part.GrowUp ? CueShape.Plus : CueShape.Minus;
            AddSign(NewHolder(GameObject), Vector3.Zero);
        }
        else if (TryGetComponent<WellColoring>(out var well))
        {
            _shape = WellSymbols.For(well._applyRender?.GetSharedMaterial(0)?.Color ?? well._color);
            AddSign(NewHolder(GameObject), Vector3.Zero);
        }
        else
        {
            GameLog.Warning("Colour cue on '" + GameObject.Name + "' finds no field, roll part, sliced group or well to mark", this);
            return;
        }

        GameSettings.HighContrastChanged.Add(_onContrast);
        Apply(GameSettings.IsOn(GameSettings.HighContrast));
    }

    /// <summary>The field dresses its renderer before its first frame; its surface is tinted once that has happened.</summary>
    protected override void Start()
    {
        if (_field is not null)
        {
            InvokeDelayed(TakeFieldSurface, 0f);
        }
    }

    protected override void OnDestroy() => GameSettings.HighContrastChanged.Remove(_onContrast);

    private void Apply(bool strong)
    {
        var shapes = CueShapes.Current;
        var material = strong ? _strongMaterial ?? shapes.StrongMaterial : _signMaterial ?? shapes.SignMaterial;
        var scale = new Vector3(strong ? _strongSize : _normalSize);
        foreach (var sign in _signs)
        {
            sign.Filter.sharedMesh = shapes.Get(sign.Shape, outlined: strong || _outlined);
            sign.Renderer.SetSharedMaterial(0, material);
            sign.Renderer.Transform.LocalScale = scale;
        }

        TintField(strong);
    }

    private void TintField(bool strong)
    {
        if (_fieldSurface is not null)
        {
            _fieldSurface.Color = strong ? (_field!._posivite ? StrongGrowing : StrongShrinking) : _fieldColour;
            _fieldSurface.SetFloat(Material.EmissionId, strong ? 0.3f : _fieldEmission);
        }
    }

    private void TakeFieldSurface()
    {
        // The renderer's own copy of the surface slot, whatever the field made of it: a shared asset is never tinted.
        if ((GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>())?.GetMaterial(1) is not { } surface)
        {
            return;
        }

        _fieldSurface = surface;
        _fieldColour = surface.Color;
        _fieldEmission = surface.GetFloat(Material.EmissionId);
        // The surface only: setting the signs again, even to what they are, would move them in the renderer's
        // eyes and take every one of them out of the static scenery for good.
        TintField(GameSettings.IsOn(GameSettings.HighContrast));
    }

    private void MarkField(GrownField field)
    {
        var renderer = field.GetComponent<MeshRenderer>() ?? field.GetComponentInChildren<MeshRenderer>();
        for (var slot = 2; renderer is not null && slot < renderer.MaterialCount; slot++)
        {
            renderer.SetSharedMaterial(slot, null);
        }

        var scale = Vector3.Abs(Transform.LossyScale);
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        var centre = mesh is null ? Vector3.Zero : mesh.BoundsCenter * scale;
        var half = (mesh is null ? new Vector3(0.5f) : mesh.BoundsExtents) * scale;
        var width = half.X * 2f;
        var length = half.Z * 2f;
        var columns = Math.Clamp((int)(width / 2.5f), 1, 3);
        var rows = Math.Max(1, (int)MathF.Round(length / MathF.Max(_spacing, 0.5f)));
        var fit = 0.8f * MathF.Min(width / columns, length / rows);
        _normalSize = MathF.Min(_normalSize, fit);
        _strongSize = MathF.Min(_strongSize, fit);
        var holder = NewHolder(GameObject);
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var x = centre.X - half.X + (width * (column + 0.5f) / columns);
                var z = centre.Z - half.Z + (length * (row + 0.5f) / rows);
                AddSign(holder, new Vector3(x, 0f, z));
            }
        }
    }

    private void MarkGroup(SlicedRoll group)
    {
        var parts = new List<PartRoll>();
        group.GameObject.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var part in parts)
        {
            // The group overrides the parts it finds before its first frame: the active ones.
            var growing = part.GameObject.ActiveInHierarchy ? group._rollIsGrowing : part.GrowUp;
            AddSign(NewHolder(part.GameObject), Vector3.Zero, growing ? CueShape.Plus : CueShape.Minus);
        }
    }

    /// <summary>A child that undoes the piece's scale, so what hangs under it is measured in metres.</summary>
    private GameObject NewHolder(GameObject piece)
    {
        // A clone of a marked piece brings its template's signs along: they give way to new ones.
        if (piece.Transform.Find(HolderName) is { } old)
        {
            old.GameObject.SetActive(false);
            World.Destroy(old.GameObject);
        }

        var holder = World.CreateObject(HolderName, piece.Transform);
        var scale = piece.Transform.LossyScale;
        holder.Transform.LocalScale = new Vector3(Inverse(scale.X), Inverse(scale.Y), Inverse(scale.Z));
        return holder;
    }

    private static float Inverse(float scale) => MathF.Abs(scale) > 1e-6f ? 1f / scale : 0f;

    private void AddSign(GameObject holder, Vector3 at) => AddSign(holder, at, _shape);

    private void AddSign(GameObject holder, Vector3 at, CueShape shape)
    {
        var sign = World.CreateObject("Sign", holder.Transform);
        sign.Transform.LocalPosition = at + _offset;
        if (_upright)
        {
            sign.Transform.LocalRotation = Upright;
        }

        var filter = sign.AddComponent<MeshFilter>();
        var renderer = sign.AddComponent<MeshRenderer>();
        renderer.materials = [null];
        _signs.Add(new Sign(filter, renderer, shape));
    }

    private readonly record struct Sign(MeshFilter Filter, MeshRenderer Renderer, CueShape Shape);
}
