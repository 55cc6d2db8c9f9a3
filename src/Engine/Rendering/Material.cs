using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>How the one shader family draws a material.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the sun and the ambient light, opaque.</summary>
    Lit,

    /// <summary>Flat colour, opaque.</summary>
    Unlit,

    /// <summary>Lit, blended by alpha, drawn after the opaque objects.</summary>
    Transparent,

    /// <summary>Flat colour added onto what is behind (sparkles, streaks), drawn last.</summary>
    Additive,
}

/// <summary>
/// The look of a surface: a shader kind plus named colour and float properties. The shader reads "_Color"
/// (main colour) times "_Color0" (second tint), an optional texture, the vertex colours, and adds emission
/// "_EmissionColor" (default: the surface colour) times "_emm". Colours are (r, g, b, a) in 0..1.
/// <para>
/// Materials are shared assets: every renderer that names one draws with the same object. A component that
/// tints must work on its own copy (<see cref="MeshRenderer.Material"/> makes one), so tinting one object never
/// changes another. Main thread only.
/// </para>
/// </summary>
public sealed partial class Material : Asset
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly Lock IdsLock = new();

    /// <summary>Property id of "_Color", the main colour.</summary>
    public static readonly int ColorId = PropertyToId("_Color");

    /// <summary>Property id of "_Color0", the second tint (the character's colour).</summary>
    public static readonly int Color0Id = PropertyToId("_Color0");

    /// <summary>Property id of "_emm", the emission strength.</summary>
    public static readonly int EmissionId = PropertyToId("_emm");

    /// <summary>Property id of "_EmissionColor"; when absent, emission uses the surface colour.</summary>
    public static readonly int EmissionColorId = PropertyToId("_EmissionColor");

    private int[] _colorIds = [];
    private Vector4[] _colors = [];
    private int _colorCount;
    private int[] _floatIds = [];
    private float[] _floats = [];
    private int _floatCount;

    public Material()
    {
    }

    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
    }

    public ShaderKind Shader { get; set; } = ShaderKind.Lit;

    /// <summary>The shader by name ("Lit", "Unlit", "Transparent", "Additive"), for content files. Unknown names throw.</summary>
    public string ShaderName
    {
        get => Shader.ToString();
        set => Shader = TryParseShader(value, out var kind)
            ? kind
            : throw new ArgumentException($"Unknown shader '{value}' (known: Lit, Unlit, Transparent, Additive).", nameof(value));
    }

    /// <summary>Optional texture multiplied into the surface colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Draws both sides of every triangle (ribbons, flat cards).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Order among materials of the same kind: lower draws first. Layered slots rely on it.</summary>
    public int RenderOrder { get; set; }

    public bool IsBlended => Shader is ShaderKind.Transparent or ShaderKind.Additive;

    /// <summary>Grows whenever a property changes.</summary>
    public long Version { get; private set; }

    /// <summary>Drawn as a soft round spot (blob shadows): alpha falls off from the centre of the texture square.</summary>
    internal bool SoftDisc { get; init; }

    /// <summary>The renderer that made this copy for itself, if any; see <see cref="MeshRenderer.Material"/>.</summary>
    internal object? Owner { get; set; }

    /// <summary>"_Color". Reads white when unset.</summary>
    public Vector4 Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public static bool TryParseShader(string name, out ShaderKind kind)
    {
        kind = default;
        // Enum parsing also takes numbers; content names a shader by its name only.
        return !string.IsNullOrEmpty(name) && char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out kind) && Enum.IsDefined(kind);
    }

    /// <summary>
    /// The id of a property name. Look ids up once (at load or in a static field) and use the id overloads in
    /// frames. Safe from any thread.
    /// </summary>
    public static int PropertyToId(string name)
    {
        lock (IdsLock)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Ids.Count;
                Ids.Add(name, id);
            }

            return id;
        }
    }

    public bool HasProperty(string name) => HasProperty(PropertyToId(name));

    public bool HasProperty(int id) => IndexOf(_colorIds, _colorCount, id) >= 0 || IndexOf(_floatIds, _floatCount, id) >= 0;

    public Vector4 GetColor(string name) => GetColor(PropertyToId(name));

    /// <summary>The colour property, or white when the material has none of that name.</summary>
    public Vector4 GetColor(int id)
    {
        var i = IndexOf(_colorIds, _colorCount, id);
        return i >= 0 ? _colors[i] : Vector4.One;
    }

    public bool TryGetColor(int id, out Vector4 color)
    {
        var i = IndexOf(_colorIds, _colorCount, id);
        color = i >= 0 ? _colors[i] : Vector4.One;
        return i >= 0;
    }

    public void SetColor(string name, Vector4 color) => SetColor(PropertyToId(name), color);

    /// <summary>Sets (or adds) a colour property. Adding allocates once; later writes do not.</summary>
    public void SetColor(int id, Vector4 color)
    {
        var i = IndexOf(_colorIds, _colorCount, id);
        if (i < 0)
        {
            i = Add(ref _colorIds, ref _colors, ref _colorCount, id);
        }

        _colors[i] = color;
        Version++;
    }

    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    /// <summary>The float property, or 0 when the material has none of that name.</summary>
    public float GetFloat(int id)
    {
        var i = IndexOf(_floatIds, _floatCount, id);
        return i >= 0 ? _floats[i] : 0f;
    }

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    /// <summary>Sets (or adds) a float property. Adding allocates once; later writes do not.</summary>
    public void SetFloat(int id, float value)
    {
        var i = IndexOf(_floatIds, _floatCount, id);
        if (i < 0)
        {
            i = Add(ref _floatIds, ref _floats, ref _floatCount, id);
        }

        _floats[i] = value;
        Version++;
    }

    /// <summary>A new material with the same shader, texture and property values. Allocates.</summary>
    public Material Clone()
    {
        var copy = new Material
        {
            Name = Name,
            Shader = Shader,
            MainTexture = MainTexture,
            DoubleSided = DoubleSided,
            RenderOrder = RenderOrder,
            _colorIds = _colorIds.AsSpan(0, _colorCount).ToArray(),
            _colors = _colors.AsSpan(0, _colorCount).ToArray(),
            _colorCount = _colorCount,
            _floatIds = _floatIds.AsSpan(0, _floatCount).ToArray(),
            _floats = _floats.AsSpan(0, _floatCount).ToArray(),
            _floatCount = _floatCount,
        };
        return copy;
    }

    /// <summary>Surface colour the shader uses: "_Color" times "_Color0".</summary>
    internal Vector4 SurfaceColor => GetColor(ColorId) * GetColor(Color0Id);

    /// <summary>Emission the shader adds: "_EmissionColor" (or the surface colour) times "_emm".</summary>
    internal Vector3 EmissionColor
    {
        get
        {
            var strength = GetFloat(EmissionId);
            if (strength == 0f)
            {
                return Vector3.Zero;
            }

            var c = TryGetColor(EmissionColorId, out var e) ? e : SurfaceColor;
            return new Vector3(c.X, c.Y, c.Z) * strength;
        }
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    private static int Add<T>(ref int[] ids, ref T[] values, ref int count, int id)
    {
        if (count == ids.Length)
        {
            var size = Math.Max(4, count * 2);
            Array.Resize(ref ids, size);
            Array.Resize(ref values, size);
        }

        ids[count] = id;
        return count++;
    }
}
