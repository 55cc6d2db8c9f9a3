using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object, once per material slot (slot i draws sub-mesh i;
/// extra slots draw the last sub-mesh again). Draws while enabled on an active object.
/// <para>
/// Materials follow one rule: <see cref="SharedMaterials"/> / <see cref="SharedMaterial"/> are the authored assets,
/// shared with every object that names them. <see cref="Materials"/> / <see cref="Material"/> /
/// <see cref="GetMaterial"/> hand out this renderer's own copies, each made on first access of its slot, so
/// tinting one object never changes another. A clone of an object starts out with its template's materials and
/// makes its own copies when it first asks. Main thread only.
/// </para>
/// </summary>
public sealed class MeshRenderer : Component, IRegistered
{
    /// <summary>
    /// Authored: the shared material of each slot (content writes <c>"materials": [ "assets/x.material.json" ]</c>).
    /// Code reads and writes slots through <see cref="SharedMaterials"/> or <see cref="Materials"/>.
    /// </summary>
    public Material?[] materials = [];

    private RenderSystem? _system;

    int IRegistered.RegistryIndex { get; set; } = -1;

    internal MeshFilter? Filter { get; set; }

    // Static scenery (see StaticBatcher): set for every renderer live when its scene finished loading, with the
    // pose and mesh it had then; cleared for good the first time either changes.
    internal bool StaticCandidate { get; set; }

    internal long StaticPose { get; set; }

    internal Mesh? StaticMesh { get; set; }

    internal long StaticMeshVersion { get; set; }

    internal int StaticMember { get; set; } = -1;

    public int MaterialCount => materials.Length;

    /// <summary>The mesh drawn: the filter's current mesh.</summary>
    public Mesh? Mesh => Filter?.sharedMesh;

    /// <summary>Slot 0's shared material. Writing replaces slot 0 (adding it when there is none).</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => SetSharedMaterial(0, value);
    }

    /// <summary>A copy of the slot array; writing copies the given array in. Load-time use: it allocates.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set => materials = value is null ? [] : (Material?[])value.Clone();
    }

    /// <summary>Slot 0's own copy (made on first access). Writing sets slot 0 as given.</summary>
    public Material? Material
    {
        get => GetMaterial(0);
        set => SetSharedMaterial(0, value);
    }

    /// <summary>
    /// The own copies of every slot, made where not yet made. Writing sets the slots to the given materials
    /// as they are: copies already owned by this renderer stay owned; any other material is shared again.
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[materials.Length];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = GetMaterial(i);
            }

            return result;
        }
        set => SharedMaterials = value;
    }

    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)materials.Length ? materials[slot] : null;

    /// <summary>Sets one slot's shared material, growing the slot array when needed.</summary>
    public void SetSharedMaterial(int slot, Material? material)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (slot >= materials.Length)
        {
            Array.Resize(ref materials, slot + 1);
        }

        materials[slot] = material;
    }

    /// <summary>This renderer's own copy of a slot's material (null for an empty or missing slot).</summary>
    public Material? GetMaterial(int slot)
    {
        if ((uint)slot >= (uint)materials.Length)
        {
            return null;
        }

        var material = materials[slot];
        if (material is null || ReferenceEquals(material.Owner, this))
        {
            return material;
        }

        var copy = material.Clone();
        copy.Name = material.Name + " (Instance)";
        copy.Owner = this;
        materials[slot] = copy;
        return copy;
    }

    /// <summary>World-space centre and radius of a sphere around the drawn mesh.</summary>
    public bool TryGetBoundingSphere(out Vector3 centre, out float radius)
    {
        var mesh = Mesh;
        if (mesh is null)
        {
            centre = default;
            radius = 0f;
            return false;
        }

        var matrix = Transform.LocalToWorldMatrix;
        centre = Vector3.Transform(mesh.BoundsCenter, matrix);
        var scale = Transform.LossyScale;
        var maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        radius = mesh.BoundsExtents.Length() * maxScale;
        return true;
    }

    internal ReadOnlySpan<Material?> SlotSpan => materials;

    protected internal override void Awake()
    {
        ((IRegistered)this).RegistryIndex = -1;
        // A clone is not its template's static scenery: it becomes scenery only if its own scene's load makes it so.
        StaticCandidate = false;
        StaticMesh = null;
        StaticMember = -1;
        // A clone must not share its template's slot array: writing a slot would change both.
        materials = (Material?[])materials.Clone();
        Filter ??= GetComponent<MeshFilter>();
        if (Filter is not null && Filter.GameObject != GameObject)
        {
            Filter = GetComponent<MeshFilter>();
        }
    }

    protected internal override void OnEnable()
    {
        Filter ??= GetComponent<MeshFilter>();
        _system = RenderSystem.Of(World);
        _system.Renderers.Add(this);
    }

    protected internal override void OnDisable() => _system?.Renderers.Remove(this);
}
