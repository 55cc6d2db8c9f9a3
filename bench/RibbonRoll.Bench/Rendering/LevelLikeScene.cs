/*
 * Fills a world with a fixed layout of objects for the render benchmarks to draw. Build makes the
 * world, registers Populate as the body of its only scene and loads that scene, so the objects
 * come into being during the load. Populate returns the ribbon's meshes, which Build hands to the
 * caller while they stay attached to their segments. A caller can then pass one of them to
 * ShapeRibbon with its array index and a new phase to bend that piece in place.
 */
using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Bench.Rendering;

/// <summary>
/// A stand-in for a full level, built in code: about 280 track objects on shared meshes and materials, ten
/// fields with their own tinted copies, a 100-segment ribbon of per-segment meshes with three material slots, the
/// roll and character with blob shadows, and two particle effects.
/// </summary>
internal static class LevelLikeScene
{
    /// <summary>
    /// Sets the mesh count and, at 0.3 units a segment, a ribbon 30 units long. The roll's z of
    /// 30.4 is written by hand just past that end, so it has to move if this changes.
    /// </summary>
    public const int RibbonSegments = 100;

    public static World Build(out Mesh[] ribbon)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        RenderSystem.Of(world);
        world.ScreenSize = new Vector2(540, 960);
        // A lambda cannot capture an out parameter, so the scene callback writes to this local. It
        // is copied to ribbon only after LoadNow has run the callback; read earlier, it would
        // still be empty.
        Mesh[] segments = [];
        world.Scenes.SetList([new SceneEntry("Bench", new CodeScene((w, _) => segments = Populate(w)))]);
        world.Scenes.LoadNow(0);
        ribbon = segments;
        return world;
    }

    private static Material Lit(string name, float r, float g, float b, ShaderKind kind = ShaderKind.Lit)
    {
        var material = new Material(name, kind);
        // Transparent materials start at alpha 0.55, the rest at 1. The field mask keeps that
        // value, while the ribbon sheen is set to 0.15 later.
        material.SetColor("_Color", new Vector4(r, g, b, kind == ShaderKind.Transparent ? 0.55f : 1f));
        return material;
    }

    private static GameObject Shape(World world, PrimitiveShape shape, Vector3 position, Vector3 scale, Vector3 euler, params Material[] materials)
    {
        // The name comes from the shape alone, so floor tiles and rails are all "Cube" and a name
        // does not single one out.
        var obj = world.CreateObject(shape.ToString());
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.Transform.EulerAngles = euler;
        obj.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(shape);
        obj.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return obj;
    }

    private static Mesh[] Populate(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 5.5f, 22.5f);
        camera.Transform.EulerAngles = new Vector3(24f, 0f, 0f);
        camera.AddComponent<Camera>().FieldOfView = 60f;
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        sun.AddComponent<Light>();
        world.CreateObject("Environment").AddComponent<RenderSettings>();

        var floorA = Lit("Floor A", 0.98f, 0.93f, 0.86f);
        var floorB = Lit("Floor B", 0.93f, 0.88f, 0.96f);
        var rail = Lit("Rail", 0.55f, 0.78f, 0.98f);
        var partUp = Lit("Part up", 0.45f, 0.86f, 0.62f);
        var partDown = Lit("Part down", 0.98f, 0.52f, 0.56f);
        var coin = Lit("Coin", 1f, 0.82f, 0.25f);
        coin.SetFloat("_emm", 0.25f);
        var spike = Lit("Spike", 0.62f, 0.58f, 0.72f);
        var fieldMask = Lit("Field mask", 1f, 1f, 1f, ShaderKind.Transparent);
        var fieldSurface = Lit("Field surface", 1f, 1f, 1f);

        for (var i = 0; i < 60; i++)
        {
            // Depth equals the 2.5 step, so the tiles meet without gaps or overlap; odd and even
            // tiles alternate materials.
            Shape(world, PrimitiveShape.Cube, new Vector3(0f, -0.1f, i * 2.5f), new Vector3(6f, 0.2f, 2.5f), Vector3.Zero, (i & 1) == 0 ? floorA : floorB);
        }

        for (var i = 0; i < 120; i++)
        {
            var side = (i & 1) == 0 ? -3.1f : 3.1f;
            // Integer division puts the rails in pairs: i = 6 and i = 7 both give z = 7.5, one at
            // x = -3.1 and the other at 3.1.
            Shape(world, PrimitiveShape.Cube, new Vector3(side, 0.25f, (i / 2) * 2.5f), new Vector3(0.2f, 0.5f, 2.4f), Vector3.Zero, rail);
        }

        for (var i = 0; i < 40; i++)
        {
            Shape(world, PrimitiveShape.Cylinder, new Vector3(-1.5f + (i % 4), 0.3f, 12f + i * 3.2f), new Vector3(0.6f, 0.9f, 0.6f), new Vector3(0f, 0f, 90f), i % 3 == 0 ? partDown : partUp);
        }

        for (var i = 0; i < 30; i++)
        {
            Shape(world, PrimitiveShape.Cylinder, new Vector3(1.8f - (i % 3) * 1.8f, 0.7f, 8f + i * 4.5f), new Vector3(0.6f, 0.08f, 0.6f), new Vector3(90f, 0f, 0f), coin);
        }

        for (var i = 0; i < 20; i++)
        {
            Shape(world, PrimitiveShape.Cone, new Vector3(-2f + (i % 5), 0.35f, 30f + i * 5f), new Vector3(0.5f, 0.7f, 0.5f), Vector3.Zero, spike);
        }

        var palette = new[] { new Vector4(0.55f, 0.9f, 0.7f, 1f), new Vector4(0.99f, 0.65f, 0.7f, 1f) };
        for (var i = 0; i < 10; i++)
        {
            var field = Shape(world, PrimitiveShape.Plane, new Vector3(0f, 0.01f, 6f + i * 14f), new Vector3(5f, 1f, 3f), Vector3.Zero, fieldMask, fieldSurface);
            var renderer = field.GetComponent<MeshRenderer>()!;
            var own = renderer.Materials;
            // Slot 0 goes back to the one shared mask, so the fields differ only in slot 1, which
            // takes the two palette colours in turn.
            own[0] = fieldMask;
            own[1]!.SetColor("_Color", palette[i & 1]);
            renderer.Materials = own;
        }

        var ribbonMaterials = new[] { Lit("Ribbon", 1f, 0.9f, 0.1f), Lit("Ribbon sheen", 1f, 1f, 1f, ShaderKind.Transparent), Lit("Ribbon edge", 1f, 1f, 1f) };
        ribbonMaterials[1].SetColor("_Color", new Vector4(1f, 1f, 1f, 0.15f));
        ribbonMaterials[2].SetColor("_Color0", new Vector4(1f, 0.85f, 0.1f, 1f));
        var segments = new Mesh[RibbonSegments];
        for (var i = 0; i < RibbonSegments; i++)
        {
            var segment = world.CreateObject("Trail" + i);
            segment.Transform.Position = new Vector3(0f, 0.02f, i * 0.3f);
            var mesh = Mesh.CreateQuad();
            mesh.Name = "Trail" + i;
            segments[i] = mesh;
            ShapeRibbon(mesh, i, 0f);
            // Set once only: ShapeRibbon keeps every vertex at y = 0, so straight up stays correct
            // however the ribbon sways.
            mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
            segment.AddComponent<MeshFilter>().Mesh = mesh;
            // All segments use the same three materials but each has its own mesh, so reshaping
            // one leaves the others as they are.
            segment.AddComponent<MeshRenderer>().SharedMaterials = ribbonMaterials;
        }

        var roll = Shape(world, PrimitiveShape.Cylinder, new Vector3(0f, 0.6f, 30.4f), new Vector3(1.2f, 1f, 1.2f), new Vector3(0f, 0f, 90f), Lit("Roll", 1f, 0.9f, 0.1f));
        roll.AddComponent<BlobShadow>().radius = 0.8f;
        var character = Shape(world, PrimitiveShape.Sphere, new Vector3(0f, 1.7f, 30.4f), new Vector3(0.7f), Vector3.Zero, Lit("Character", 0.98f, 0.7f, 0.55f));
        character.AddComponent<BlobShadow>().radius = 0.4f;

        var wind = world.CreateObject("Wind");
        wind.Transform.Position = new Vector3(0f, 3f, 48f);
        wind.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        // At 60 particles a second living 0.8 s, about 48 are alive once the effect has settled,
        // each covering some 20 units at speed 25.
        wind.AddComponent<ParticleSystem>().settings = new ParticleSettings
        {
            Name = "Wind",
            shape = ParticleShape.Box,
            shapeBox = new Vector3(10f, 5f, 2f),
            rateOverTime = 60f,
            startSpeed = 25f,
            startLifetime = 0.8f,
            startSize = 0.05f,
            renderMode = ParticleRenderMode.Stretched,
            lengthScale = 30f,
            endAlpha = 0f,
            startColor = new Vector4(1f, 1f, 1f, 0.6f),
        };
        var sparkles = world.CreateObject("Sparkles");
        sparkles.Transform.Position = new Vector3(0f, 1f, 30.4f);
        sparkles.AddComponent<ParticleSystem>().settings = new ParticleSettings
        {
            Name = "Sparkles",
            shape = ParticleShape.Hemisphere,
            shapeRadius = 0.8f,
            rateOverTime = 40f,
            startSpeed = 2f,
            startSize = 0.25f,
            gravity = 0.3f,
            endAlpha = 0f,
            startColor = new Vector4(1f, 0.95f, 0.6f, 1f),
            spin = 180f,
        };
        return segments;
    }

    /// <summary>Lays segment <paramref name="index"/> of a swaying ribbon: the trail's per-frame work.</summary>
    public static void ShapeRibbon(Mesh mesh, int index, float phase)
    {
        // The sway depends on z along the whole ribbon, not within the segment. One segment's
        // front edge therefore matches the next one's back edge, provided both were shaped with
        // the same phase.
        static Vector3 Edge(float z, float side, float phase) => new(1.2f * MathF.Sin(z * 0.15f + phase) + side * 0.45f, 0f, z);
        // Subtracting origin makes z local, because the segment's object already stands at index *
        // 0.3. For index 10 and phase 0, z = 3 sways to x = 0.52, so the back corners lie at x =
        // 0.07 and 0.97 with local z = 0, and the front corners at local z = 0.3.
        float front = (index + 1) * 0.3f, back = index * 0.3f, origin = index * 0.3f;
        Span<Vector3> v =
        [
            Edge(back, -1f, phase) - new Vector3(0, 0, origin),
            Edge(front, -1f, phase) - new Vector3(0, 0, origin),
            Edge(front, 1f, phase) - new Vector3(0, 0, origin),
            Edge(back, 1f, phase) - new Vector3(0, 0, origin),
        ];
        mesh.SetVertices(v);
    }
}
