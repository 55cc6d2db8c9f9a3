/*
 * Builds the small worlds and objects that the rendering tests draw. EmptyWorld makes a world with
 * one loaded scene, and the Add helpers put a camera or a drawn shape into whichever world they
 * are given. AddPrimitives combines them into a fixed layout with light and settings, and
 * Primitives runs it in a fresh empty world. The class itself keeps no state beyond its read-only
 * colours.
 */
using System.Numerics;
using RibbonRoll.Engine.Rendering;

namespace RibbonRoll.Engine.Tests.Rendering;

/// <summary>Small scenes shared by the rendering tests.</summary>
internal static class RenderScenes
{
    public static readonly Vector4 Red = new(0.95f, 0.25f, 0.30f, 1f);
    public static readonly Vector4 Green = new(0.30f, 0.85f, 0.40f, 1f);
    public static readonly Vector4 Blue = new(0.30f, 0.45f, 0.95f, 1f);

    /// <summary>A world with its render system and a loaded, empty scene.</summary>
    public static World EmptyWorld(int seed = 0)
    {
        var (world, _) = TestWorld.Create(seed);
        // The render system is asked for before LoadNow, so it is already there when the scene
        // loads.
        RenderSystem.Of(world);
        world.Scenes.SetList([new SceneEntry("Test", new CodeScene((_, _) => { }))]);
        world.Scenes.LoadNow(0);
        return world;
    }

    /// <summary>
    /// Angles are in degrees, and a positive X tips the view downwards: 90 looks straight down.
    /// </summary>
    public static Camera AddCamera(World world, Vector3 position, Vector3 eulerDegrees, float fov = 60f)
    {
        var obj = world.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = eulerDegrees;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    /// <summary>
    /// The mesh is set as the shared one, so size comes only from the local scale. The materials
    /// array is handed over as it is; with no material given, the renderer gets an empty array.
    /// </summary>
    public static MeshRenderer AddShape(World world, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, params Material[] materials)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(shape);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    public static Material Lit(string name, Vector4 colour)
    {
        var material = new Material(name);
        material.SetColor("_Color", colour);
        return material;
    }

    /// <summary>
    /// Three coloured primitives on a pale ground, seen by a camera behind and above looking along +z:
    /// red cube on the left (x = -2), green sphere on the right (x = +2), blue cylinder further ahead.
    /// </summary>
    public static (World World, Camera Camera, MeshRenderer RedCube, MeshRenderer GreenSphere, MeshRenderer BlueCylinder) Primitives()
    {
        var world = EmptyWorld();
        var (camera, red, green, blue) = AddPrimitives(world);
        return (world, camera, red, green, blue);
    }

    /// <summary>The objects of <see cref="Primitives"/>, made in <paramref name="world"/> as they are.</summary>
    public static (Camera Camera, MeshRenderer RedCube, MeshRenderer GreenSphere, MeshRenderer BlueCylinder) AddPrimitives(World world)
    {
        var camera = AddCamera(world, new Vector3(0f, 3f, -7f), new Vector3(18f, 0f, 0f));
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>();
        world.CreateObject("Environment").AddComponent<RenderSettings>();
        AddShape(world, "Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(14f, 1f, 40f), Lit("Ground", new Vector4(0.97f, 0.94f, 0.90f, 1f)));
        // Each shape's height is half its Y scale (0.6 for 1.2, 0.7 for 1.4, 0.8 for 1.6), so a
        // mesh one unit tall and centred on its origin rests on the ground at y = 0. Keep the two
        // in step when resizing.
        var red = AddShape(world, "Red", PrimitiveShape.Cube, new Vector3(-2f, 0.6f, 0f), new Vector3(1.2f), Lit("Red", Red));
        var green = AddShape(world, "Green", PrimitiveShape.Sphere, new Vector3(2f, 0.7f, 1f), new Vector3(1.4f), Lit("Green", Green));
        var blue = AddShape(world, "Blue", PrimitiveShape.Cylinder, new Vector3(0f, 0.8f, 5f), new Vector3(1.2f, 1.6f, 1.2f), Lit("Blue", Blue));
        // Of the three shapes, just the red cube carries a blob shadow.
        red.GameObject.AddComponent<BlobShadow>();
        return (camera, red, green, blue);
    }
}
