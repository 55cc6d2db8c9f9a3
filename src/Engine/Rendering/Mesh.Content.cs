using System.Numerics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// The authored form of a mesh file: a primitive, <c>{ "type": "Mesh", "primitive": "cube" }</c>, or explicit
/// geometry, <c>{ "type": "Mesh", "vertices": [[0,0,0], ...], "triangles": [0, 1, 2, ...] }</c> (clockwise seen
/// from the front; normals are computed when none are given). Read once, when the file is loaded.
/// </summary>
public sealed partial class Mesh
{
    /// <summary>"cube", "sphere", "cylinder", "cone", "plane" or "quad"; empty for explicit geometry.</summary>
    public string primitive = "";

    public Vector3[]? vertices;

    public int[]? triangles;

    /// <summary>Instead of <see cref="triangles"/>: the index list of each sub-mesh (one per material slot).</summary>
    public int[][]? submeshes;

    public Vector3[]? normals;

    public Vector2[]? uv;

    public Vector4[]? colors;

    public override void OnLoaded()
    {
        if (!string.IsNullOrEmpty(primitive))
        {
            if (!TryGetPrimitive(primitive, out var shape))
            {
                throw new ArgumentException($"unknown primitive '{primitive}' (cube, sphere, cylinder, cone, plane, quad)");
            }

            CopyFrom(shape);
            SetFarDetail(shape.FarDetail);
            return;
        }

        if (vertices is null || (triangles is null && submeshes is null))
        {
            throw new ArgumentException("a mesh needs a \"primitive\", or \"vertices\" and \"triangles\" (or \"submeshes\")");
        }

        SetVertices(vertices);
        if (uv is not null)
        {
            SetUVs(uv);
        }

        if (colors is not null)
        {
            SetColors(colors);
        }

        if (submeshes is not null)
        {
            for (var i = 0; i < submeshes.Length; i++)
            {
                SetTriangles(submeshes[i] ?? [], i);
            }
        }
        else
        {
            SetTriangles(triangles);
        }
        if (normals is not null)
        {
            SetNormals(normals);
        }
        else
        {
            RecalculateNormals();
        }
    }
}
