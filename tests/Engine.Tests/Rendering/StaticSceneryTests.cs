/*
 * Checks which renderers are gathered into shared static buffers when a scene loads, and what
 * makes them leave, return or force a rebuild. Two nested fixtures, Scenery and Carriers, load a
 * scene and offer a Frame method that advances the world and then builds the draw list. The tests
 * change an object or material between frames and compare vertex counts, revisions and rebuild
 * counts. Vertex counts are multiples of 24, the number of vertices in a cube. Both fixtures reuse
 * one draw list, so a frame's contents must be read before the next call.
 */
using System.Numerics;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Engine.Tests.Animation;

namespace RibbonRoll.Engine.Tests.Rendering;

public class StaticSceneryTests
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>
    /// A scene whose load lays 20 blocks in two lit materials and a blended sign (scenery), with one object made
    /// by a creation hook; a cube made after the load stands for what the game spawns later.
    /// </summary>
    private sealed class Scenery
    {
        public readonly World World;
        public readonly List<MeshRenderer> Blocks = new();
        public readonly Material Blue = RenderScenes.Lit("Blue", RenderScenes.Blue);
        public readonly Material Red = RenderScenes.Lit("Red", RenderScenes.Red);
        public readonly Material Glass = RenderScenes.Lit("Glass", Vector4.One);
        private readonly FrameBuilder _builder = new();
        private readonly DrawList _frame = new();
        public MeshRenderer Built = null!;
        public MeshRenderer Sign = null!;
        public MeshRenderer Later = null!;

        public Scenery()
        {
            // Set before the scene loads, so the sign is already blended when the scenery is
            // gathered and goes into a batch apart from the opaque blocks.
            Glass.Shader = ShaderKind.Transparent;
            (World, _) = TestWorld.WithScene((world, _) =>
            {
                RenderScenes.AddCamera(world, new Vector3(0f, 5f, -10f), new Vector3(20f, 0f, 0f));
                for (var i = 0; i < 20; i++)
                {
                    // Five columns 1.5 apart and four rows 3 apart; i / 5 is an integer division.
                    // Block 7 is in column 2 and row 1, at (0, 0, 3), and is red because 7 is odd.
                    Blocks.Add(RenderScenes.AddShape(world, "Block" + i, PrimitiveShape.Cube, new Vector3((i % 5 - 2f) * 1.5f, 0f, i / 5 * 3f), Vector3.One, i % 2 == 0 ? Blue : Red));
                }

                Sign = RenderScenes.AddShape(world, "Sign", PrimitiveShape.Plane, new Vector3(0f, 2f, 8f), Vector3.One, Glass);
                // Material is assigned after AddComponent returns, so the built child turns blue
                // only because Awake runs later in the load.
                world.CreateObject("Builder").AddComponent<BuildsAChild>().Material = Blue;
            });
            // Statics reads this system through GetSystem without a null check, so it has to exist
            // by then.
            RenderSystem.Of(World);
            Built = World.Find("Built")!.GetComponent<MeshRenderer>()!;
            // Shares the blue material with the scenery, so only the time of its creation sets it
            // apart.
            Later = RenderScenes.AddShape(World, "Later", PrimitiveShape.Cube, new Vector3(0f, 1f, 4f), Vector3.One, Blue);
        }

        /// <summary>
        /// Returns the same list each time: an earlier result shows the newest frame, not the one
        /// it was taken from.
        /// </summary>
        public DrawList Frame()
        {
            World.Frame(1f / 60f);
            _builder.Build(World, Width, Height, _frame);
            return _frame;
        }

        public StaticBatcher Statics => World.GetSystem<RenderSystem>()!.Statics;

        /// <summary>
        /// Single makes this a check as well: it throws if there is no opaque batch or if the
        /// opaque scenery has split into several.
        /// </summary>
        public StaticGeometry Opaque => Statics.Batches.ToArray().Single(b => !b.Materials[0].IsBlended);
    }

    /// <summary>Builds its drawn child while the scene loads, as a track builder does.</summary>
    private sealed class BuildsAChild : Component
    {
        public Material? Material;

        /// <summary>
        /// Creates the child from inside the load, so that objects made by a hook, not just by the
        /// scene callback, are shown to become scenery.
        /// </summary>
        protected internal override void Awake()
        {
            var child = World.CreateObject("Built");
            child.Transform.Position = new Vector3(3f, 0f, 12f);
            child.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveShape.Cube);
            child.AddComponent<MeshRenderer>().SharedMaterial = Material;
        }
    }

    [Fact]
    public void Build_DrawsTheLoadedSceneryFromOneBufferPerDrawState_AndReusesItFrameAfterFrame()
    {
        var scene = new Scenery();
        var frame = scene.Frame();

        var items = frame.Items.ToArray();
        // One batch is opaque and one is blended; the two lit materials share the first.
        Assert.Equal(2, items.Count(i => i.Kind == DrawKind.Static));
        // 20 blocks, the built child and the sign: nothing loaded with the scene is drawn one by one.
        Assert.Equal(22, frame.StaticRenderers);
        // The cube made after the load is the only thing left outside the static batches.
        var later = Assert.Single(items, i => i.Kind is DrawKind.Instanced or DrawKind.Merged);
        Assert.Same(scene.Blue, later.Material);
        var opaque = scene.Opaque;
        // The 20 blocks and the built child; the sign is in the blended batch.
        Assert.Equal(21 * 24, opaque.VertexCount);
        Assert.Equal([scene.Blue, scene.Red], opaque.Materials.ToArray());
        // Every vertex names its material: the red blocks are the odd ones.
        Assert.Equal(10 * 24, opaque.MaterialSlots.ToArray().Count(s => s.X == 1f));

        // Revision belongs to one buffer and Rebuilds to the whole batcher; both must stand still
        // while nothing changes.
        var revision = opaque.Revision;
        var rebuilds = scene.Statics.Rebuilds;
        for (var i = 0; i < 30; i++)
        {
            scene.Frame();
        }

        Assert.Equal(revision, scene.Opaque.Revision);
        Assert.Equal(rebuilds, scene.Statics.Rebuilds);
    }

    [Fact]
    public void Build_TakesASwitchedOffObjectOutOfTheNextFrame_AndBackWhenSwitchedOn()
    {
        var scene = new Scenery();
        scene.Frame();
        var full = scene.Opaque.VertexCount;
        var block = scene.Blocks[7];

        block.GameObject.SetActive(false);
        var frame = scene.Frame();
        Assert.Equal(full - 24, scene.Opaque.VertexCount);
        // The gap between blocks keeps every neighbour's vertex farther than 0.9 from this centre,
        // so a match could only be the block's own.
        Assert.DoesNotContain(scene.Opaque.Positions.ToArray(), p => Vector3.Distance(p, block.Transform.Position) < 0.9f);
        Assert.Equal(21, frame.StaticRenderers);

        block.GameObject.SetActive(true);
        frame = scene.Frame();
        Assert.Equal(full, scene.Opaque.VertexCount);
        Assert.Equal(22, frame.StaticRenderers);

        // Picking up and putting back, frame after frame, rebuilds in place without allocating.
        Assert.Equal(0, Allocations.InSteadySteps(20, i =>
        {
            block.GameObject.SetActive(i % 2 == 1);
            scene.Frame();
        }));
    }

    [Fact]
    public void Build_DrawsAnObjectThatMoved_AsAMovingOne_FromThenOn()
    {
        var scene = new Scenery();
        scene.Frame();
        var block = scene.Blocks[2];

        // A single move is enough to leave the scenery for good: 21 cubes become 20 in the opaque
        // batch.
        block.Transform.Position += new Vector3(0f, 0.5f, 0f);
        var frame = scene.Frame();
        Assert.Equal(20 * 24, scene.Opaque.VertexCount);
        // The block has no parent, so the translation of its instance matrix equals its position.
        Assert.Contains(frame.Instances.ToArray(), m => m.Translation == block.Transform.Position);

        // Standing still again does not make it scenery again: a door that opened once may open again.
        scene.Frame();
        frame = scene.Frame();
        Assert.Equal(20 * 24, scene.Opaque.VertexCount);
        Assert.Contains(frame.Instances.ToArray(), m => m.Translation == block.Transform.Position);
    }

    [Fact]
    public void Build_KeepsTheBuffer_WhenAMaterialIsTintedOrSwappedForItsOwnCopy()
    {
        var scene = new Scenery();
        scene.Frame();
        var revision = scene.Opaque.Revision;

        // The colour changes on the shared material, so all ten red blocks are affected at once.
        scene.Red.Color = new Vector4(0.1f, 0.9f, 0.1f, 1f);
        scene.Frame();
        Assert.Equal(revision, scene.Opaque.Revision);
        // Colours are looked up by material slot, and red has slot 1. A tint therefore changes one
        // table entry and no vertices.
        Assert.Equal(new Vector4(0.1f, 0.9f, 0.1f, 1f), scene.Opaque.SurfaceTable[1]);

        // A component's own copy, made in its first frames, keeps the object in the scenery (one rebuild).
        var copy = scene.Blocks[0].Material!;
        var frame = scene.Frame();
        Assert.Contains(copy, scene.Opaque.Materials.ToArray());
        Assert.Equal(22, frame.StaticRenderers);
    }

    [Fact]
    public void Build_GivesBackTheRoomAnObjectTook_WhenItTakesItsOwnMaterialCopy()
    {
        var scene = new Scenery();
        scene.Frame();
        foreach (var block in scene.Blocks)
        {
            // The read is made for its side effect: each block now has a material of its own.
            _ = block.Material;
        }

        scene.Frame();
        // Room counted twice for each copy would fill a buffer with nothing and start new ones.
        Assert.Equal(scene.Opaque.VertexCount, scene.Opaque.Vertices);
        Assert.Equal(22, scene.Frame().StaticRenderers);
    }

    /// <summary>
    /// Blocks, a ball under gravity whose drawn child rides its body, a coin whose clip spins its drawn child from
    /// the load on, a door whose clip waits to be played, and a figure under an animator with nothing to play.
    /// </summary>
    private sealed class Carriers
    {
        public readonly World World;
        public readonly Material Blue = RenderScenes.Lit("Blue", RenderScenes.Blue);
        public MeshRenderer Ball = null!;
        public MeshRenderer Coin = null!;
        public MeshRenderer Door = null!;
        public MeshRenderer Figure = null!;
        public ClipPlayer DoorPlayer = null!;
        private readonly FrameBuilder _builder = new();
        private readonly DrawList _frame = new();

        public Carriers()
        {
            (World, _) = TestWorld.WithScene((world, _) =>
            {
                // Attaches the physics that makes the ball fall, which the test asserts later.
                PhysicsWorld.Attach(world);
                RenderScenes.AddCamera(world, new Vector3(0f, 5f, -10f), new Vector3(20f, 0f, 0f));
                for (var i = 0; i < 6; i++)
                {
                    RenderScenes.AddShape(world, "Block" + i, PrimitiveShape.Cube, new Vector3(i * 1.5f - 4f, 0f, 2f), Vector3.One, Blue);
                }

                var ball = world.CreateObject("Ball");
                ball.Transform.Position = new Vector3(0f, 3f, 0f);
                ball.AddComponent<SphereCollider>();
                ball.AddComponent<Rigidbody>();
                // The body sits on the parent and the mesh on a child, so the child counts as
                // moving only if its ancestors are considered.
                Ball = Child(world, ball, "Shape");

                Coin = Animated(world, "Coin", new Vector3(2f, 1f, 0f), playing: true, out ClipPlayer _);
                Door = Animated(world, "Door", new Vector3(-2f, 1f, 0f), playing: false, out DoorPlayer);

                var figure = world.CreateObject("Figure");
                figure.AddComponent<Animator>();
                Figure = Child(world, figure, "Body");
            });
            RenderSystem.Of(World);
        }

        public StaticBatcher Statics => World.GetSystem<RenderSystem>()!.Statics;

        public DrawList Frame()
        {
            World.Frame(1f / 60f);
            _builder.Build(World, Width, Height, _frame);
            return _frame;
        }

        /// <summary>
        /// Looks for any batch vertex within 0.9 of the renderer's centre, just beyond a unit
        /// cube's corner at about 0.87. This works only while other objects keep their distance, as
        /// they do in this layout.
        /// </summary>
        public bool IsScenery(MeshRenderer renderer) =>
            Statics.Batches.ToArray().Any(b => b.Positions.ToArray().Any(p => Vector3.Distance(p, renderer.Transform.Position) < 0.9f));

        /// <summary>
        /// The new object gets no position of its own here; it is placed through its parent.
        /// </summary>
        private MeshRenderer Child(World world, GameObject parent, string name)
        {
            var child = world.CreateObject(name, parent.Transform);
            child.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(PrimitiveShape.Cube);
            var renderer = child.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = Blue;
            return renderer;
        }

        /// <summary>
        /// One flag sets both looping and automatic play: the coin spins from the load on, while
        /// the door's clip runs once and only after Play.
        /// </summary>
        private MeshRenderer Animated(World world, string name, Vector3 position, bool playing, out ClipPlayer player)
        {
            var clip = new AnimationClip { Name = name + "Spin", length = 1f, loop = playing };
            // The path names the Visual object below the root, so that name must match the one
            // created at the end of this method. The clip turns Visual, and the drawn Shape is a
            // child of it.
            clip.tracks.Add(new ClipTrack { path = "Visual", property = "localEulerAngles", y = AnimationFixture.Line(1f, 0f, 360f) });
            var root = world.CreateObject(name);
            root.Transform.Position = position;
            player = root.AddComponent<ClipPlayer>();
            player.clip = clip;
            player.playAutomatically = playing;
            return Child(world, world.CreateObject("Visual", root.Transform), "Shape");
        }
    }

    [Fact]
    public void SceneLoad_LeavesWhatBodiesAndPlayingClipsCarryOutOfTheScenery_SoTheFirstFramesRebuildNothing()
    {
        var scene = new Carriers();
        scene.Frame();
        var layout = scene.Statics.Rebuilds;
        // Kept from the first frame and read again after three more, to show that the same batch
        // still holds the scenery.
        var batch = Assert.Single(scene.Statics.Batches.ToArray());
        Assert.Equal(1, layout);

        // ToArray runs the three frames here and now. Left lazy, the query would draw them only
        // after the rebuild count had been compared.
        var drawn = Enumerable.Range(0, 3).Select(_ => scene.Frame().StaticRenderers).ToArray();

        Assert.Equal(layout, scene.Statics.Rebuilds);
        // The blocks and the waiting door; the falling ball, the spinning coin and the figure are drawn as moving.
        Assert.Equal([7, 7, 7], drawn);
        // Six blocks and the door make seven cubes, or 168 vertices.
        Assert.Equal(7 * 24, batch.VertexCount);
        Assert.True(scene.Ball.Transform.Position.Y < 3f, "the ball falls");
        Assert.False(scene.IsScenery(scene.Ball) || scene.IsScenery(scene.Coin) || scene.IsScenery(scene.Figure));
        Assert.True(scene.IsScenery(scene.Door));

        // The door stays scenery until it opens, and leaves then, as anything that moves does.
        scene.DoorPlayer.Play();
        scene.Frame();
        scene.Frame();
        // This is the third frame after Play, so the clip has had time to turn the door; only the
        // six blocks remain.
        Assert.Equal(6, scene.Frame().StaticRenderers);
        Assert.False(scene.IsScenery(scene.Door));
    }

    [Fact]
    public void SceneLoad_StartsANewLayout_WithTheNewScenesObjectsOnly()
    {
        var scene = new Scenery();
        scene.Frame();
        // The new scene borrows the red material from the old one, so a leftover from the old
        // layout would show up as an extra material, renderer or vertex.
        scene.World.Scenes.SetList([new SceneEntry("Other", new CodeScene((world, _) =>
        {
            RenderScenes.AddCamera(world, new Vector3(0f, 5f, -10f), new Vector3(20f, 0f, 0f));
            RenderScenes.AddShape(world, "Lone", PrimitiveShape.Cube, Vector3.Zero, Vector3.One, scene.Red);
        }))]);
        scene.World.Scenes.LoadNow(0);

        var frame = scene.Frame();
        Assert.Equal(1, frame.StaticRenderers);
        var batch = Assert.Single(scene.Statics.Batches.ToArray());
        Assert.Equal(24, batch.VertexCount);
        Assert.Equal([scene.Red], batch.Materials.ToArray());
    }
}
