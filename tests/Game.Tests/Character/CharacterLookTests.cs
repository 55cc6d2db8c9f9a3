/*
 * Checks the character by its rendered pixels. Each test has Stage build a fresh world with a
 * camera, a light, a ground and a roll, runs it for some frames through Shoot, and reads single
 * pixels at points projected from the character's own body parts. The class shares one window, but
 * no world is shared between shots of different rigs. A picture belongs to the test that took it,
 * which unloads it in the end.
 */
using System.Numerics;
using Raylib_cs;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Rendering;
using Camera = RibbonRoll.Engine.Rendering.Camera;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Material = RibbonRoll.Engine.Rendering.Material;
using Mesh = RibbonRoll.Engine.Rendering.Mesh;
using Transform = RibbonRoll.Engine.Transform;

namespace RibbonRoll.Game.Tests.Character;

/// <summary>Opens one small window for the class (raylib has one per process) with the game's renderer.</summary>
public sealed class CharacterWindow() : TestWindow(Size, Size, "RibbonRoll character")
{
    /// <summary>
    /// Serves as both width and height, so the pictures are square.
    /// </summary>
    public const int Size = 360;
}

/// <summary>
/// Draws the character on a plain ground, riding a stand-in roll, and looks at the pictures: the figure is
/// where the camera projects it, "_Color0" tints every part and "_emm" makes it glow. The pictures are kept
/// in /tmp (rr-character-*.png) for a person to look at.
/// </summary>
[Collection("Window")]
public sealed class CharacterLookTests(CharacterWindow window) : IClassFixture<CharacterWindow>
{
    /// <summary>
    /// Returns a rig whose character already sits on the roll, so body points can be taken straight
    /// away. The two positions must differ, because a zero look direction has no normal.
    /// </summary>
    private static (CharacterRig Rig, Camera Camera) Stage(Vector3 cameraPosition, Vector3 lookAt)
    {
        var rig = new CharacterRig(runnerHeight: 0f);
        var world = rig.World;
        RenderSystem.Of(world);
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = cameraPosition;
        var forward = Vector3.Normalize(lookAt - cameraPosition);
        // Yaw 0 faces +Z and a positive pitch looks down. From (2.2, 2.4, 4.2) to (0, 1.8, 0) the
        // direction is about (-0.46, -0.13, -0.88), which gives a yaw of -152 and a pitch of 7
        // degrees.
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        var pitch = -MathF.Asin(forward.Y) * 180f / MathF.PI;
        cameraObject.Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>();
        world.CreateObject("Environment").AddComponent<RenderSettings>();
        // Ground and roll are both bluer than they are red, so a sample that misses the
        // warm-coloured body lands on a colour that does not pass the red-over-blue checks.
        Shape(world, "GroundLook", null, PrimitiveShape.Plane, Vector3.Zero, new Vector3(30f, 1f, 60f), new Vector4(0.93f, 0.93f, 0.96f, 1f));
        // The roll the character rides: a cylinder lying across the track, its top at the character's feet.
        var roll = Shape(world, "Roll", rig.Runner, PrimitiveShape.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1.6f, 1f), new Vector4(0.35f, 0.55f, 0.95f, 1f));
        // The quarter turn about Z brings the cylinder's long axis onto X, across the running
        // direction.
        roll.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, 90f);
        rig.Seat();
        return (rig, camera);
    }

    /// <summary>
    /// Position and scale are relative to the parent, so a shape given the runner follows it, while
    /// a null parent leaves the shape at the root. Each shape gets a material of its own, which
    /// keeps the colours apart.
    /// </summary>
    private static GameObject Shape(World world, string name, Transform? parent, PrimitiveShape shape, Vector3 position, Vector3 scale, Vector4 colour)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(shape);
        var material = new Material(name);
        material.SetColor("_Color", colour);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>
    /// The caller owns the returned image and must unload it. The name goes into the file path, so
    /// each picture needs a different one.
    /// </summary>
    private Image Shoot(World world, int frames, string name) => window.Shoot(world, frames, $"/tmp/rr-character-{name}.png");

    private static Color PixelAt(Image image, Camera camera, Vector3 world) => TestWindow.PixelAt(image, camera, world);

    [WindowFact]
    public void Character_IsDrawnInTheColourOfItsSkin_AndGlowsWithEmission()
    {
        var (rig, camera) = Stage(new Vector3(2.2f, 2.4f, 4.2f), new Vector3(0f, 1.8f, 0f));
        // Only the torso's material is changed, yet the head is sampled as well, so the tint must
        // also reach parts other than the one it was set on.
        var skin = rig.Part("Hips/Torso/Shape").GameObject.GetComponent<MeshRenderer>()!.Material!;
        skin.SetColor("_Color0", new Vector4(0.9f, 0.15f, 0.2f, 1f));
        // Both points are fixed before any frame of the shot runs, and their +Z offsets put them
        // towards the front of the body, the side the camera stands on.
        var torso = rig.Part("Hips/Torso").TransformPoint(new Vector3(0f, 0.2f, 0.14f));
        var head = rig.Part("Hips/Torso/Head").TransformPoint(new Vector3(0.1f, 0.1f, 0.17f));
        var plain = Shoot(rig.World, 40, "tinted");
        try
        {
            foreach (var point in new[] { torso, head })
            {
                var c = PixelAt(plain, camera, point);
                Assert.True(c.R > c.G + 60 && c.R > c.B + 60, $"pixel at {point} is {c}, not the red tint");
            }

            skin.SetFloat("_emm", 1f);
            // Just two frames separate the pictures, so the pose hardly changes and the same torso
            // point can be compared in both.
            var glowing = Shoot(rig.World, 2, "glowing");
            try
            {
                var before = PixelAt(plain, camera, torso);
                var after = PixelAt(glowing, camera, torso);
                // Red starts high with a tint of 0.9 and may have little room left to rise, so a
                // gain of more than 40 in green and blue together counts as glow too.
                Assert.True(after.G + after.B > before.G + before.B + 40 || after.R > before.R + 20, $"no glow: {before} then {after}");
            }
            finally
            {
                Raylib.UnloadImage(glowing);
            }
        }
        finally
        {
            Raylib.UnloadImage(plain);
        }
    }

    [WindowFact]
    public void Character_Poses_AreDrawnForALook()
    {
        // The frame count picks the moment of the movement that is pictured, and the camera
        // position picks the side: the character faces +Z, so a negative Z looks at its back.
        var shots = new (string Name, string Trigger, int Frames, Vector3 Camera)[]
        {
            ("idle", "Idle", 50, new Vector3(1.6f, 2.3f, 4.4f)),
            ("run", "Run", 37, new Vector3(4.4f, 2.2f, 1.2f)),
            ("run-behind", "Run", 22, new Vector3(1.2f, 3.0f, -4.4f)),
            ("dance", "Dancing", 44, new Vector3(1.2f, 2.3f, 4.6f)),
            ("fall", "Fall", 90, new Vector3(4.4f, 2.4f, 2.2f)),
            ("kick", "Pinok", 18, new Vector3(4.4f, 2.0f, 1.0f)),
        };
        foreach (var shot in shots)
        {
            var (rig, camera) = Stage(shot.Camera, new Vector3(0f, 1.75f, 0.3f));
            rig.Game.Frames();
            rig.Character.GetComponent<Animator>()!.SetTrigger(shot.Trigger);
            var image = Shoot(rig.World, shot.Frames, shot.Name);
            try
            {
                // The point is taken after the shot, so it follows the posed torso. It lies in the
                // middle of the torso's depth, which lets one offset serve views from the front,
                // the side and behind.
                var c = PixelAt(image, camera, rig.Part("Hips/Torso").TransformPoint(new Vector3(0f, 0.2f, 0f)));
                Assert.True(c.R > c.B + 50, $"{shot.Name}: torso pixel {c} is not the character's warm colour");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    [WindowFact]
    public void Ragdoll_AfterTheThrow_IsDrawnLyingAhead()
    {
        var (rig, camera) = Stage(new Vector3(8f, 3.5f, -2f), new Vector3(0f, 2.2f, 2.5f));
        rig.Game.Frames(10);
        rig.Throw();
        var flying = Shoot(rig.World, 25, "thrown");
        // Nothing is measured in flight; this picture is only for a person to look at.
        Raylib.UnloadImage(flying);
        rig.Game.Frames(150);
        var hips = rig.Part("Hips").Position;
        // The throw pushes from a point behind and below the character, so the body has to travel
        // along +Z, here for 175 frames in all.
        Assert.True(hips.Z > 2f, $"the body landed at {hips}");
        // Where the body comes to rest is not known beforehand, so the camera is placed relative
        // to the hips and aimed at them again. The offset gives a pitch of about 33 degrees down,
        // and the single frame that follows leaves the body little time to move away from the
        // measured point.
        camera.Transform.Position = hips + new Vector3(2.2f, 1.8f, -1.6f);
        var toward = Vector3.Normalize(hips - camera.Transform.Position);
        camera.Transform.EulerAngles = new Vector3(-MathF.Asin(toward.Y) * 180f / MathF.PI, MathF.Atan2(toward.X, toward.Z) * 180f / MathF.PI, 0f);
        var lying = Shoot(rig.World, 1, "lying");
        try
        {
            var c = PixelAt(lying, camera, hips);
            Assert.True(c.R > c.B + 50, $"the lying body is not where its hips are: {c}");
        }
        finally
        {
            Raylib.UnloadImage(lying);
        }
    }
}
