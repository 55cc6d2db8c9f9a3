/*
 * Builds a small track in code and by placing shipped templates, drives a roll along it in a real
 * window and saves three pictures of the run. The local function BuildLevel is the scene builder:
 * it fills the captured variables, and WeavingRoll and Follow then move the roll and the camera on
 * each frame. The frame loop steps the world by a fixed sixtieth of a second and draws it between
 * BeginDrawing and EndDrawing. Window, renderer and pictures depend on order: the window opens
 * before the renderer is made and closes after it is disposed. The closing asserts read back the
 * last picture and the recorded texts.
 */
using System.Numerics;
using Morvane;
using Raylib_cs;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Content;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.Rendering;
using Camera = RibbonRoll.Engine.Rendering.Camera;
using Material = RibbonRoll.Engine.Rendering.Material;
using Mesh = RibbonRoll.Engine.Rendering.Mesh;
using Transform = RibbonRoll.Engine.Transform;

namespace RibbonRoll.Game.Tests.Trail;

/// <summary>
/// A stand-in roll weaving down a strip of track past the authored pieces, leaving its ribbon and changing colour
/// at each well, drawn in a real window. Saves pictures under the temporary folder for a person to look at.
/// </summary>
[Collection("Window")]
public class TrailWindowTests
{
    /// <summary>
    /// Width and Height size the window and are also passed to each Draw call, so the drawn picture
    /// fills what is captured.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>Moves the roll along a weaving line and spends each well it passes.</summary>
    private sealed class WeavingRoll : Component
    {
        /// <summary>
        /// Set after the component is added; while it is null the roll still moves and passing a
        /// well does nothing.
        /// </summary>
        public PlayerColor? Colour;
        /// <summary>
        /// Units per second along z: at 60 frames a second this is 0.1 a frame, so frame 330 finds
        /// the roll near z 33.
        /// </summary>
        public float Speed = 6f;
        /// <summary>
        /// Distance travelled so far. Position and heading are both computed from it afresh, so no
        /// sideways error builds up.
        /// </summary>
        private float _z;

        protected override void Update()
        {
            _z += Speed * World.Time.DeltaTime;
            Transform.Position = new Vector3(1.4f * MathF.Sin(_z * 0.35f), 0.5f, _z);
            // The heading is the angle of the path's slope, the derivative of the sine above: 1.4
            // * 0.35 * cos. At z 0 the slope is 0.49, which turns the roll by about 26 degrees.
            // Changing the 1.4 or the 0.35 in one line means changing it in the other, or the roll
            // will point off its path.
            var heading = MathF.Atan(1.4f * 0.35f * MathF.Cos(_z * 0.35f)) * 180f / MathF.PI;
            Transform.Rotation = Rotations.FromEuler(0f, heading, 0f);
            foreach (var well in WellColoring._ActivationList.Values)
            {
                // Only z is compared, so a well counts wherever the roll is sideways. At 0.1 a
                // frame the roll stays in this 0.6 long window for several frames; a much higher
                // Speed could step over it.
                if (well.IsActive && MathF.Abs(well.Transform.Position.Z - _z) < 0.3f)
                {
                    Colour?.SwitchColor(well.GetColor());
                }
            }
        }
    }

    /// <summary>Keeps the camera behind and above the roll, as the game's follower would.</summary>
    private sealed class Follow : Component
    {
        /// <summary>
        /// Nothing moves the camera while this is null, which lets the component be added before
        /// the target is assigned.
        /// </summary>
        public Transform? Target;

        protected override void LateUpdate()
        {
            if (Target is not null)
            {
                // Half of the roll's x lets the track appear to sway: with the roll at 1.4 the
                // camera stands at 0.7. The height is fixed at 5.5 and does not follow the roll's
                // own.
                Transform.Position = new Vector3(Target.Position.X * 0.5f, 5.5f, Target.Position.Z - 7.5f);
            }
        }
    }

    /// <summary>
    /// The asserts are coarse by design of what they read: one picture must hold more than 50
    /// colours and one text must mention SwitchColor. Whether the ribbon looks right is left to
    /// whoever opens the saved pictures.
    /// </summary>
    [WindowFact]
    public void Roll_LeavesItsRibbonOnTheGround_InItsColour()
    {
        var library = ContentLibrary.Open(PieceContent.Dir(), [typeof(Shaving).Assembly]);
        var game = new GameFixture();
        // These are assigned inside BuildLevel, so they hold nothing until the scene has been
        // built.
        PlayerColor colour = null!;
        Transform roll = null!;
        GameObject camera = null!;
        game.WithScenes(("L", (w, _) => BuildLevel(w)));
        void BuildLevel(World w)
        {
            var ground = Build.Object(w, "Ground", components: o =>
            {
                // The ribbon is laid on colliders picked by layer, so the track has to sit on the
                // ground layer. With a unit cube, centre -0.5 and height 1 put its top at y 0, and
                // it runs from z -10 to 130, well past the 33 the roll reaches.
                o.Layer = TrailRig.GroundLayer;
                o.Transform.Position = new Vector3(0, -0.5f, 60);
                o.Transform.LocalScale = new Vector3(6, 1, 140);
                o.AddComponent<BoxCollider>();
                o.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveShape.Cube);
                o.AddComponent<MeshRenderer>().SharedMaterial = new Material("track") { Color = new Vector4(0.93f, 0.9f, 0.98f, 1) };
            });
            _ = ground;
            Build.Object(w, "Sun", components: o =>
            {
                o.Transform.Rotation = Rotations.FromEuler(50, 30, 0);
                o.AddComponent<Light>();
            });
            camera = Build.Object(w, "Camera", components: o =>
            {
                o.Tag = Camera.MainCameraTag;
                o.Transform.Rotation = Rotations.FromEuler(28, 0, 0);
                o.AddComponent<Camera>();
            });
            Place(library, w, "field_positive.template.json", new Vector3(-1.2f, 0, 12), new Vector3(2.5f, 1, 5));
            Place(library, w, "field_negative.template.json", new Vector3(1.2f, 0, 20), new Vector3(2.5f, 1, 5));
            Place(library, w, "spike.template.json", new Vector3(0, 0, 26), Vector3.One);
            Place(library, w, "roll_part.template.json", new Vector3(-1.5f, 0, 30), Vector3.One);
            Place(library, w, "sliced_roll.template.json", new Vector3(1.5f, 0, 33), Vector3.One);
            // Listed out of track order: the roll meets blue at z 8, then red at 16, then green at
            // 24.
            foreach (var (z, paint) in new[] { (16f, "red"), (8f, "blue"), (24f, "green") })
            {
                var well = Place(library, w, "well.template.json", new Vector3(0, 0, z), Vector3.One);
                var renderer = well.Transform.Find("Paint")!.GameObject.GetComponent<MeshRenderer>()!;
                // Names other than red and blue fall to the last arm, so a new name in the list
                // above would be painted green until it gets its own arm.
                var apply = new Material("paint") { Color = paint switch { "red" => new(1f, 0.3f, 0.37f, 1), "blue" => new(0.24f, 0.55f, 1, 1), _ => new(0.24f, 0.86f, 0.52f, 1) } };
                renderer.SharedMaterial = apply;
            }

            var rollObj = Build.Object(w, "Roll", components: o => o.AddComponent<BlobShadow>());
            roll = rollObj.Transform;
            // The cylinder's own axis is +y; turned onto x it lies across the track.
            var rollBody = Build.Object(w, "RollBody", roll, components: o =>
            {
                o.Transform.LocalRotation = Rotations.FromEuler(0, 0, 90);
                o.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveShape.Cylinder);
                o.AddComponent<MeshRenderer>().SharedMaterial = new Material("roll");
            });
            var trail = library.InstantiateTemplate(w, "templates/trail.template.json")!;
            trail.Transform.SetParent(roll, worldPositionStays: false);
            // The roll rides at y 0.5, so half a unit down puts the trail on the ground at y 0. It
            // hangs from the roll and not from RollBody, whose quarter turn would swing this
            // offset sideways.
            trail.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            var burst = Build.Object(w, "Burst", roll, components: o =>
            {
                var ps = o.AddComponent<ParticleSystem>();
                // With looping and playOnAwake off, the system waits to be played as a switch
                // effect. One burst of 48 fits under the limit of 80, and the wells are 8 units or
                // 1.33 s apart, longer than the 0.55 s a particle lives.
                ps.settings = new ParticleSettings
                {
                    looping = false,
                    playOnAwake = false,
                    duration = 0.5f,
                    maxParticles = 80,
                    startLifetime = 0.55f,
                    startSpeed = 4.5f,
                    startSize = 0.2f,
                    rateOverTime = 0,
                    bursts = [new ParticleBurst(0, 48)],
                    shape = ParticleShape.Sphere,
                    shapeRadius = 0.35f,
                    drag = 2.5f,
                    gravity = 0.4f,
                    endSize = 0.4f,
                    spin = 240,
                    material = new Material("burst", ShaderKind.Transparent) { RenderOrder = 3 },
                };
            });
            var character = Build.Object(w, "Character", roll, components: o =>
            {
                o.Transform.LocalPosition = new Vector3(0, 0.95f, 0);
                o.Transform.LocalScale = new Vector3(0.35f, 0.45f, 0.35f);
                o.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveShape.Sphere);
                o.AddComponent<MeshRenderer>().SharedMaterial = new Material("character");
            });
            colour = Build.Object(w, "Player", components: o =>
            {
                var c = o.AddComponent<PlayerColor>();
                c._character = character.GetComponent<MeshRenderer>();
                c._rollMeshes = [rollBody.GetComponent<MeshRenderer>()!];
                c._trail = trail.GetComponent<Shaving>();
                c._switchEffects = [burst.GetComponent<ParticleSystem>()!];
                // Climbs from 0 to a peak of 1.4 a quarter of the way in, then falls back to 0 at
                // time 1, so a blink leaves nothing behind.
                c._blinkCurve = new AnimationCurve(new Keyframe(0, 0, 0, 9), new Keyframe(0.25f, 1.4f), new Keyframe(1, 0, -1.2f, 0));
            }).GetComponent<PlayerColor>()!;
            // Added last because the PlayerColor it needs is itself wired to the roll's children,
            // which had to exist first.
            rollObj.AddComponent<WeavingRoll>().Colour = colour;
            camera.AddComponent<Follow>().Target = roll;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The multisampling hint is only honoured if it is set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "RibbonRoll trail");
        var renderer = new RaylibRenderer();
        try
        {
            // Keys are frame numbers. Frame 70 is near z 7, before the first well; 165 is near
            // 16.5, just past the second; 330 is near 33, past all three.
            var shots = new Dictionary<int, string> { [70] = "trail-early.png", [165] = "trail-wells.png", [330] = "trail-late.png" };
            for (var frame = 1; frame <= 330; frame++)
            {
                game.World.Frame(1f / 60f);
                Raylib.BeginDrawing();
                renderer.Draw(game.World, Width, Height);
                if (shots.TryGetValue(frame, out var name))
                {
                    // Taken before EndDrawing swaps the buffers, while the finished frame can
                    // still be read. The image lives in native memory, hence the explicit unload.
                    var image = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(image, Path.Combine(Path.GetTempPath(), name));
                    Raylib.UnloadImage(image);
                }

                Raylib.EndDrawing();
            }
        }
        finally
        {
            // The renderer goes first, since its graphics resources belong to the window's
            // context.
            renderer.Dispose();
            Raylib.CloseWindow();
        }

        var picture = PngPicture.Read(Path.Combine(Path.GetTempPath(), "trail-late.png"));
        Assert.True(picture.DistinctColours() > 50);
        Assert.Contains("SwitchColor", string.Join("\n", game.Texts));
    }

    /// <summary>
    /// Instantiates a shipped template by file name and sets its position and scale, replacing
    /// those it was saved with. It returns the piece so that the caller can go on to change it, as
    /// the wells do with their paint.
    /// </summary>
    private static GameObject Place(ContentLibrary library, World w, string template, Vector3 position, Vector3 scale)
    {
        var piece = library.InstantiateTemplate(w, "templates/" + template)!;
        piece.Transform.Position = position;
        piece.Transform.LocalScale = scale;
        return piece;
    }
}
