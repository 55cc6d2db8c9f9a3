using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

public sealed partial class Mesh
{
    // What a mesh file can say: either a built-in shape, or the geometry itself. Read once when the content
    // loader has filled the fields in; code edits meshes through the Set* methods.

    /// <summary>Authored: a built-in shape by name ("Cube", "Plane", ...); when set, the geometry fields are ignored.</summary>
    public string primitive = "";

    /// <summary>Authored: vertex positions.</summary>
    public Vector3[] vertices = [];

    /// <summary>Authored: one normal per vertex, or none to compute smooth normals from the triangles.</summary>
    public Vector3[] normals = [];

    /// <summary>Authored: one texture coordinate per vertex, or none.</summary>
    public Vector2[] uv = [];

    /// <summary>Authored: the index list of each sub-mesh, three indices per triangle.</summary>
    public int[][] submeshes = [];

    /// <summary>Builds the mesh from the authored fields; bad geometry fails the load of the file with the reason.</summary>
    public override void OnLoaded()
    {
        if (!string.IsNullOrEmpty(primitive))
        {
            if (!Enum.TryParse<PrimitiveShape>(primitive, ignoreCase: true, out var shape) || !char.IsLetter(primitive[0]) || !Enum.IsDefined(shape))
            {
                throw new ArgumentException($"unknown primitive '{primitive}' (known: {string.Join(", ", Enum.GetNames<PrimitiveShape>())})");
            }

            CopyFrom(Create(shape));
            return;
        }

        if (vertices is not { Length: > 0 })
        {
            return;
        }

        SetVertices(vertices);
        var lists = submeshes ?? [];
        for (var i = 0; i < lists.Length; i++)
        {
            SetTriangles(lists[i] ?? [], i);
        }

        if (uv is { Length: > 0 })
        {
            SetUVs(uv);
        }

        if (normals is { Length: > 0 })
        {
            SetNormals(normals);
        }
        else
        {
            RecalculateNormals();
        }
    }
}
