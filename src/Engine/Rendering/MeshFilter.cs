namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. <see cref="SharedMesh"/> is the
/// authored asset (possibly shared by many objects); <see cref="Mesh"/> is this object's own copy, made on
/// first access, so reshaping it never changes another object. Main thread only.
/// </summary>
public sealed class MeshFilter : Component
{
    /// <summary>Authored: the mesh asset.</summary>
    public Mesh? sharedMesh;

    private Mesh? _ownMesh;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    /// <summary>
    /// This object's own mesh: the first read copies the shared mesh (or makes an empty one) and uses the copy
    /// from then on. Writing makes the given mesh this object's mesh (the caller hands it over).
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            if (_ownMesh is null || !ReferenceEquals(_ownMesh, sharedMesh))
            {
                _ownMesh = sharedMesh?.Clone() ?? new Mesh(Name);
                sharedMesh = _ownMesh;
            }

            return _ownMesh;
        }
        set
        {
            _ownMesh = value;
            sharedMesh = value;
        }
    }

    protected internal override void Awake()
    {
        // A clone starts out sharing its template's mesh; its first Mesh read makes its own copy.
        _ownMesh = null;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            renderer.Filter = this;
        }
    }
}
