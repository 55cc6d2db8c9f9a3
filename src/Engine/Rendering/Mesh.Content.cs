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

    /// <summary>
    /// For a round primitive: the slices around its axis (3 or more); 0 keeps the shared mesh's. Small scenery seen
    /// from a few metres needs far fewer than the shared 24 to look round, and every triangle costs a software
    /// rasteriser on the main thread.
    /// </summary>
    public int segments;

    /// <summary>For "sphere": the rings from pole to pole (2 or more); 0 keeps the shared mesh's.</summary>
    public int rings;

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

            if (segments == 0 && rings == 0)
            {
                CopyFrom(shape);
                SetFarDetail(shape.FarDetail);
                return;
            }

            var (near, far) = RoundDetail(primitive, segments, rings);
            CopyFrom(near);
            SetFarDetail(far);
            return;
        }

        if (segments != 0 || rings != 0)
        {
            throw new ArgumentException("\"segments\" and \"rings\" go with a round \"primitive\"");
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

    /// <summary>A round primitive at the given detail, and its far form at about half of it each way.</summary>
    private static (Mesh Near, Mesh Far) RoundDetail(string primitive, int segments, int rings)
    {
        Enum.TryParse<PrimitiveShape>(primitive, ignoreCase: true, out var shape);
        if (segments != 0 && segments < 3)
        {
            throw new ArgumentException($"\"segments\" is {segments}: a round shape needs 3 or more");
        }

        if (rings != 0 && (rings < 2 || shape != PrimitiveShape.Sphere))
        {
            throw new ArgumentException(shape == PrimitiveShape.Sphere ? $"\"rings\" is {rings}: a sphere needs 2 or more" : "\"rings\" goes with \"sphere\" only");
        }

        var around = segments == 0 ? 24 : segments;
        var farAround = Math.Max(6, around / 2);
        return shape switch
        {
            PrimitiveShape.Sphere => (CreateSphere(around, rings == 0 ? 14 : rings), CreateSphere(farAround, Math.Max(4, (rings == 0 ? 14 : rings) / 2)).Freeze()),
            PrimitiveShape.Cylinder => (CreateCylinder(around), CreateCylinder(farAround).Freeze()),
            PrimitiveShape.Cone => (CreateCone(around), CreateCone(farAround).Freeze()),
            _ => throw new ArgumentException($"\"segments\" goes with a round primitive (sphere, cylinder, cone), not '{primitive}'"),
        };
    }
}
