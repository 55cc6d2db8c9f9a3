/*
 * Builds roads from lists of sections and checks the boxes they produce, the answers to width,
 * height and gap queries, the decoration a biome adds, and how the roll behaves on gaps and
 * narrows. BuildTrack sets the fields while the object is being created, and the road's boxes can
 * be read once the scene has loaded. Mixed is the shared road for the geometry tests; Level 1 is
 * loaded for comparison with fixed numbers. Tests with a moving roll switch off the rig's flat
 * ground and lay a track in its place.
 */
using System.Numerics;
using Morvane;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Game.Tests.Pickups;
using Shared;

namespace RibbonRoll.Game.Tests.Track;

/// <summary>The road a Track builds from its sections, what it answers about it, and the roll on it.</summary>
public class TrackTests
{
    private static TrackSection S(TrackSectionKind kind, float length, float height = 0f, float width = 0f) =>
        new() { kind = kind, length = length, height = height, width = width };

    /// <summary>From z -5: flat 10, hill 11 (0.5 high), narrow 12 (3 wide), gap 4, ramp 5 (0.6 high), flat 10.</summary>
    private static readonly TrackSection[] Mixed =
    [
        S(TrackSectionKind.Straight, 10f),
        S(TrackSectionKind.Hill, 11f, height: 0.5f),
        S(TrackSectionKind.Narrow, 12f, width: 3f),
        S(TrackSectionKind.Gap, 4f),
        S(TrackSectionKind.Ramp, 5f, height: 0.6f),
        S(TrackSectionKind.Straight, 10f),
    ];

    /// <summary>
    /// Leaving biome null does not mean a plain road: a track without one of its own takes up a
    /// Biome found in the scene.
    /// </summary>
    private static global::Morvane.Track BuildTrack(World w, TrackSection[] sections, float startZ = -5f, Biome? biome = null)
    {
        global::Morvane.Track track = null!;
        Build.Object(w, "Track", components: o =>
        {
            track = o.AddComponent<global::Morvane.Track>();
            track._sections = sections;
            track._startZ = startZ;
            track._biome = biome;
        });
        return track;
    }

    private static (global::Morvane.Track Track, GameFixture Game) Mixed_Track()
    {
        var game = new GameFixture();
        global::Morvane.Track track = null!;
        game.WithScenes(("T", (w, _) => track = BuildTrack(w, Mixed)));
        return (track, game);
    }

    /// <summary>
    /// Throws with the child's name, so a missing box is reported as such and not as a null
    /// reference.
    /// </summary>
    private static GameObject Child(global::Morvane.Track track, string name) =>
        track.Transform.Find(name)?.GameObject ?? throw new InvalidOperationException("no " + name);

    [Fact]
    public void Track_LaysSectionsEndToEnd_AndBuildsGroundOnEitherSideOfTheGap()
    {
        var (track, _) = Mixed_Track();

        // Each start is the previous start plus the previous length: -5 + 10 = 5, 5 + 11 = 16, 16
        // + 12 = 28, 28 + 4 = 32, 32 + 5 = 37. The last section ends at 37 + 10 = 47, and 47 -
        // (-5) = 52 is the length.
        Assert.Equal([-5f, 5f, 16f, 28f, 32f, 37f], track.Spans.Select(s => s.StartZ));
        Assert.Equal(47f, track.EndZ);
        Assert.Equal(52f, track.Length);

        // Ground runs up to the gap and on from it; nothing fills the gap.
        var before = Child(track, "Ground").Transform;
        var after = Child(track, "Ground2").Transform;
        // The first ground runs from -5 to 28, so it is 33 long with its middle at 11.5. The
        // second runs from 32 to 47, 15 long with its middle at 39.5. A box 1 high centred at y
        // -0.5 puts the road surface at y 0.
        Assert.Equal(new Vector3(0f, -0.5f, 11.5f), before.Position);
        Assert.Equal(new Vector3(6.2f, 1f, 33f), before.LocalScale);
        Assert.Equal(new Vector3(0f, -0.5f, 39.5f), after.Position);
        Assert.Equal(15f, after.LocalScale.Z);
        Assert.All(new[] { before, after }, g => Assert.Equal(8, g.GameObject.Layer));

        // Stripes only on flat road at whole spacings, narrowed inside the narrow section.
        var stripes = track.Transform.Children.Where(c => c.GameObject.Name.StartsWith("Stripe", StringComparison.Ordinal)).ToList();
        // Whole multiples of 12 on this road are 0, 12, 24 and 36. The hill covers 12 and the ramp
        // covers 36, which leaves 0 on the flat and 24 in the narrow section.
        Assert.Equal([0f, 24f], stripes.Select(s => s.Position.Z));
        Assert.Equal([6.2f, 3f], stripes.Select(s => s.LocalScale.X));
    }

    /// <summary>
    /// Half of the 6.2 m road is 3.1. At 6.25 the roll is 1.25 m up a 2.5 m slope, half of 0.5. At
    /// 17.5 the width is midway between 3.1 and 1.5, so 2.3. At 34.5 it is 2.5 m along the 5 m
    /// ramp, half of 0.6. A gap keeps the full width but has no ground, hence negative infinity.
    /// </summary>
    [Theory]
    [InlineData(-5f, 3.1f, 0f, false)]
    [InlineData(5f, 3.1f, 0f, false)]       // foot of the hill
    [InlineData(6.25f, 3.1f, 0.25f, false)] // half-way up its 2.5 m slope
    [InlineData(10f, 3.1f, 0.5f, false)]    // on top
    [InlineData(16f, 3.1f, 0f, false)]      // narrow begins: funnel mouth is full width
    [InlineData(17.5f, 2.3f, 0f, false)]    // half-way along the 3 m funnel
    [InlineData(22f, 1.5f, 0f, false)]
    [InlineData(30f, 3.1f, float.NegativeInfinity, true)]
    [InlineData(34.5f, 3.1f, 0.3f, false)]  // half-way up the kicker
    [InlineData(50f, 3.1f, 0f, false)]      // past the end
    public void Track_AnswersWidthHeightAndGap_AlongItsLength(float z, float halfWidth, float height, bool gap)
    {
        var (track, _) = Mixed_Track();

        Assert.Equal(halfWidth, track.HalfWidthAt(z), 3);
        Assert.Equal(height, track.GroundHeightAt(z), 3);
        Assert.Equal(gap, track.IsGapAt(z));
    }

    [Fact]
    public void Track_BuildsHillAndRampSurfaces_WhereItsHeightQuerySaysTheyAre()
    {
        var (track, game) = Mixed_Track();
        game.Frames();
        var physics = PhysicsWorld.For(game.World);

        // Samples the hill's way up, top and way down, then the ramp's middle and near its end,
        // where the height is 4.5 / 5 * 0.6 = 0.54.
        foreach (var z in new[] { 6.25f, 10f, 14.75f, 34.5f, 36.5f })
        {
            // The ray starts at y 5 and reaches down to y -5. The mask 1 << 8 picks layer 8, the
            // one the ground boxes are on.
            Assert.True(physics.Raycast(new Vector3(0f, 5f, z), -Vector3.UnitY, 10f, 1 << 8, out var hit), $"no ground at z {z}");
            Assert.InRange(hit.Point.Y - track.GroundHeightAt(z), -0.02f, 0.02f);
        }

        Assert.False(physics.Raycast(new Vector3(0f, 5f, 30f), -Vector3.UnitY, 10f, 1 << 8, out _), "ground over the gap");
        // The surface of the top box is its centre plus half its 0.1 thickness, which must equal
        // the hill's height.
        Assert.Equal(0.5f, Child(track, "Hill1_Top").Transform.Position.Y + 0.05f, 4);
    }

    [Fact]
    public void Track_Copy_CarriesItsRoadOnce_AndAnswersLikeTheOriginal()
    {
        var (track, game) = Mixed_Track();
        var copy = game.World.Instantiate(track.GameObject).GetComponent<global::Morvane.Track>()!;

        // The copy already carries the road's boxes as children, so building them again would
        // double the count.
        Assert.Equal(track.Transform.ChildCount, copy.Transform.ChildCount);
        Assert.Equal(track.EndZ, copy.EndZ);
        Assert.True(copy.IsGapAt(30f));
    }

    /// <summary>
    /// Name, position, scale and pitch in degrees of each box. A slope's length and pitch follow
    /// from its 2.5 m run and its rise: 0.45 gives sqrt(6.25 + 0.2025) = 2.5402 and 10.204 degrees,
    /// 0.6 gives 2.5710 and 13.496. Pitch is negative going up and positive going down.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Level1Boxes => new()
    {
        // What Level 1 carried by hand before it was built from sections.
        { "Ground", new Vector3(0f, -0.5f, 110f), new Vector3(6.2f, 1f, 240f), 0f },
        { "Wall_L", new Vector3(-3.4f, 0.35f, 110f), new Vector3(0.6f, 0.7f, 240f), 0f },
        { "WallCap_R", new Vector3(3.4f, 0.72f, 110f), new Vector3(0.7f, 0.06f, 240f), 0f },
        { "Hill1_Up", new Vector3(0f, 0.175f, 44.75f), new Vector3(6.2f, 0.1f, 2.5401771f), -10.203974f },
        { "Hill1_Top", new Vector3(0f, 0.4f, 49f), new Vector3(6.2f, 0.1f, 6f), 0f },
        { "Hill2_Down", new Vector3(0f, 0.25f, 129.25f), new Vector3(6.2f, 0.1f, 2.570992f), 13.495733f },
        { "Stripe0", new Vector3(0f, 0.002f, 0f), new Vector3(6.2f, 0.004f, 1.2f), 0f },
        // The hand-made level also had stripes at 48 and 120, hidden under the hills; the track leaves them out.
        { "Stripe16", new Vector3(0f, 0.002f, 216f), new Vector3(6.2f, 0.004f, 1.2f), 0f },
    };

    [Theory]
    [MemberData(nameof(Level1Boxes))]
    public void Level1_Track_BuildsTheBoxesTheLevelOnceCarriedByHand(string name, Vector3 position, Vector3 scale, float pitch)
    {
        using var run = LevelRun.Start("Level 1");
        var box = run.Object("Track/" + name).Transform;

        Assert.Equal(position.X, box.Position.X, 3);
        Assert.Equal(position.Y, box.Position.Y, 3);
        Assert.Equal(position.Z, box.Position.Z, 3);
        Assert.Equal(scale.X, box.LocalScale.X, 3);
        Assert.Equal(scale.Y, box.LocalScale.Y, 3);
        Assert.Equal(scale.Z, box.LocalScale.Z, 3);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The limit lets through a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.FromEuler(pitch, 0f, 0f), box.LocalRotation)) > 0.99999f, $"{name} is turned {box.LocalEulerAngles}");
        Assert.Equal(8, box.GameObject.Layer);
    }

    [Fact]
    public void Level1_Track_HasOneWallPerSide_ColliderAsTallAndFrictionlessAsBefore()
    {
        using var run = LevelRun.Start("Level 1");
        var walls = run.Object("Track").Transform.Children.Where(c => c.GameObject.Name.StartsWith("Wall_", StringComparison.Ordinal)).ToList();

        Assert.Equal(2, walls.Count);
        var collider = walls[0].GameObject.GetComponent<BoxCollider>()!;
        // Size and centre are in the wall's own units, so the collider reaches from 5.5 - 6 =
        // -0.5, the foot of the visible box, to 11.5. It stands twelve times as high as the wall
        // that is seen.
        Assert.Equal(new Vector3(1f, 12f, 1f), collider.size);
        Assert.Equal(new Vector3(0f, 5.5f, 0f), collider.center);
        Assert.Equal(0f, collider.friction);
        Assert.Equal("Meadow", Biome.CurrentName);
    }

    [Fact]
    public void Gap_KillsARollThatRollsIn_AndItsPitCatchesTheRoll()
    {
        var rig = RunnerRig.Make(r =>
        {
            // The rig's flat ground would bridge the gap, so the track must be the sole road. With
            // the default start at z -5 the gap lies from z 7 to z 12.
            r.Game.World.Find("Ground")!.SetActive(false);
            BuildTrack(r.Game.World, [S(TrackSectionKind.Straight, 12f), S(TrackSectionKind.Gap, 5f), S(TrackSectionKind.Straight, 20f)]);
        });
        var deaths = 0;
        var failed = 0;
        PlayerMark.DeathEvent.Add(() => deaths++);
        LevelInfo.LevelFailedEvent.Add(() => failed++);
        rig.Start();
        var lowest = float.MaxValue;
        // Runs until the level fails, at most eight seconds, so a roll that never dies ends in a
        // failed assertion and not in an endless loop.
        for (var frame = 0; frame < 60 * 8 && failed == 0; frame++)
        {
            rig.Game.Frames();
            lowest = MathF.Min(lowest, rig.Runner.Transform.Position.Y);
        }

        Assert.Equal(1, deaths);
        Assert.Equal(1, failed);
        // The death kicks the roll back as it does on the road; the floor under the pit holds it until the level fails.
        Assert.True(lowest > -7f, $"the roll fell to y {lowest:F2}, through the pit");
    }

    [Theory]
    [InlineData(2.2f)]
    [InlineData(-2.2f)]
    public void Narrow_FunnelGuidesARollIn_WhenItArrivesAgainstTheWall(float x)
    {
        // The narrow section runs from z 10 to z 25 with a half width of 1.25. The roll starts at
        // 2.2 to one side, so it gets through only if the funnel pushes it towards the middle.
        var rig = RunnerRig.Make(r =>
        {
            r.Game.World.Find("Ground")!.SetActive(false);
            BuildTrack(r.Game.World, [S(TrackSectionKind.Straight, 15f), S(TrackSectionKind.Narrow, 15f, width: 2.5f), S(TrackSectionKind.Straight, 40f)]);
            r.Runner.Transform.Position = new Vector3(x, 0.56f, 0f);
        });
        rig.Start();
        var narrowest = float.MaxValue;
        var through = false;
        for (var frame = 0; frame < 60 * 6 && !through; frame++)
        {
            rig.Game.Frames();
            var p = rig.Runner.Transform.Position;
            if (p.Z is > 16f and < 22f)
            {
                // The distance from the roll's centre to the narrow wall, taken past the 3 m
                // funnel. Below zero the centre would be beyond the wall; 0.05 m of that is
                // tolerated.
                narrowest = MathF.Min(narrowest, 1.25f - MathF.Abs(p.X));
            }

            through = p.Z > 25f;
        }

        Assert.True(through, $"the roll stopped at z {rig.Runner.Transform.Position.Z:F2}");
        Assert.True(narrowest >= -0.05f, "the roll went through the narrow walls");
    }

    /// <summary>
    /// Has to be called before BuildTrack, so that the biome is in the scene when the track looks
    /// for its look. The two decorations differ in mesh, material and spacing, so their pieces can
    /// be told apart and counted.
    /// </summary>
    private static Biome MakeBiome(World w)
    {
        Biome biome = null!;
        Build.Object(w, "Environment", components: o =>
        {
            biome = o.AddComponent<Biome>();
            biome._name = "Test Dunes";
            biome._ground = new Material("sand") { Color = new Vector4(1f, 0.9f, 0.7f, 1f) };
            biome._wall = new Material("clay");
            biome._decorations =
            [
                new BiomeDecoration { mesh = Mesh.Primitive(PrimitiveShape.Cone), material = new Material("cactus"), spacing = 7f, distance = 1.5f, spread = 2f, scale = new Vector3(1f, 3f, 1f) },
                new BiomeDecoration { mesh = Mesh.Primitive(PrimitiveShape.Sphere), material = new Material("rock"), spacing = 11f, offset = 3f },
            ];
        });
        return biome;
    }

    /// <summary>
    /// Loads a fresh game and turns each decoration piece into one text of name, position, scale
    /// and material, so two runs can be compared as plain lists, order included.
    /// </summary>
    private static List<string> Decoration(Action<World> build)
    {
        var game = new GameFixture();
        global::Morvane.Track track = null!;
        game.WithScenes(("T", (w, _) =>
        {
            build(w);
            track = w.Find("Track")!.GetComponent<global::Morvane.Track>()!;
        }
        ));
        return track.Transform.Children.Where(c => c.GameObject.Name.StartsWith("Deco", StringComparison.Ordinal))
            .Select(c => $"{c.GameObject.Name} {c.Position} {c.LocalScale} {c.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Name}")
            .ToList();
    }

    [Fact]
    public void Biome_DressesTheTrack_AndTheSameSceneLaysTheSameDecorationTwice()
    {
        void Scene(World w)
        {
            MakeBiome(w);
            BuildTrack(w, Mixed);
        }

        // Each call builds its own game and world, so equal lists mean that the scattering depends
        // on the scene and not on chance or on an earlier run.
        var first = Decoration(Scene);
        var second = Decoration(Scene);

        Assert.Equal(first, second);
        // 52 m of track: cacti at 0, 7, ... 49 and rocks at 3, 14, ... 47, on both sides, none on the road.
        Assert.Equal(2 * 8 + 2 * 5, first.Count);
        // The word after the name is the X part of the position, so the check asks for more than
        // two different sideways places.
        Assert.True(first.Select(d => d.Split(' ')[1]).Distinct().Count() > 2, "every piece has the same size and place");

        var game = new GameFixture();
        global::Morvane.Track track = null!;
        Biome biome = null!;
        game.WithScenes(("T", (w, _) =>
        {
            biome = MakeBiome(w);
            track = BuildTrack(w, Mixed);
        }
        ));
        Assert.Same(biome._ground, Child(track, "Ground2").GetComponent<MeshRenderer>()!.SharedMaterial);
        // Looked up among the children too, because a long box is drawn by pieces under it and has
        // no renderer of its own. The 15 m Ground2 above carries its renderer itself.
        Assert.Same(biome._wall, Child(track, "Wall_L").GetComponentInChildren<MeshRenderer>()!.SharedMaterial);
        Assert.Null(Child(track, "Deco0_L0").GetComponent<Collider>());
        // The walls' outer faces are at 3.1 + 0.6 = 3.7 m from the middle, so a piece further out
        // stands clear of road and walls.
        Assert.All(track.Transform.Children.Where(c => c.GameObject.Name.StartsWith("Deco", StringComparison.Ordinal)),
            d => Assert.True(MathF.Abs(d.Position.X) > 3.7f, $"{d.GameObject.Name} stands on the road"));
        Assert.Equal("Test Dunes", Biome.CurrentName);
    }

    [Fact]
    public void Track_KeepsThePlainLook_WithoutABiome()
    {
        var (track, _) = Mixed_Track();

        // With no Biome in the scene the ground must show the track's own default colour, and no
        // decoration may be laid.
        Assert.Equal(new Vector4(0.93f, 0.9f, 1f, 1f), Child(track, "Ground").GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.DoesNotContain(track.Transform.Children, c => c.GameObject.Name.StartsWith("Deco", StringComparison.Ordinal));
    }
}
