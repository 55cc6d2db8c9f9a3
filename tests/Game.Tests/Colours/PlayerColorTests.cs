/*
 * Follows a PlayerColor switch through time: a particle burst at once, paint on character, roll
 * and trail about 0.1 s later, and a raised "_emm" that returns to its start value. Make builds a
 * scene in which a bystander renderer holds the same materials as the character and the roll, so
 * that painting a copy can be told from painting the shared material. The tests call SwitchColor,
 * step frames and read the colours back from the renderers. LevelInfo.RestartEvent is static and
 * outlives a test's world, so a destroyed player must leave no handler on it.
 */
using System.Numerics;
using Morvane;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Rendering;
using Shared;

namespace RibbonRoll.Game.Tests.Colours;

public class PlayerColorTests
{
    /// <summary>
    /// The colour expected before any switch, which Make never sets. In the log format its channels
    /// read 1.000, 0.922 and 0.016.
    /// </summary>
    private static readonly Vector4 Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>
    /// Handles to what Make builds. The fields are null until the scene callback has run, so they
    /// may be read only after Make returns.
    /// </summary>
    private sealed class Rig
    {
        public GameFixture Game = null!;
        public PlayerColor Color = null!;
        public Material CharacterShared = null!;
        public Material RollShared = null!;
        public MeshRenderer Part = null!;
        public MeshRenderer Bystander = null!;
        public MeshRenderer Roll = null!;
        public ParticleSystem Burst = null!;
        public Shaving Trail = null!;

        /// <summary>
        /// Asked of the component on each use instead of being stored, so it gives the copy in use
        /// at that moment and not CharacterShared.
        /// </summary>
        public Material Character => Color.CharacterMaterial!;

        public Vector4 RollColor => Roll.GetSharedMaterial(0)!.Color;
    }

    /// <summary>A player whose character (two parts) and roll share their materials with bystanders.</summary>
    private static Rig Make(Action<PlayerColor>? configure = null)
    {
        var r = new Rig { Game = new GameFixture() };
        r.Game.WithScenes(("L", (w, _) =>
        {
            r.CharacterShared = new Material("character");
            r.CharacterShared.SetFloat("_emm", 0.2f);
            r.RollShared = new Material("roll");
            // The batch stays open until the callback ends, so the fields assigned after each
            // AddComponent are in place before the components wake.
            using var batch = w.BeginCreation();
            var character = w.CreateObject("Character").AddComponent<MeshRenderer>();
            character.SharedMaterial = r.CharacterShared;
            r.Part = w.CreateObject("Arm", character.Transform).AddComponent<MeshRenderer>();
            r.Part.SharedMaterial = r.CharacterShared;
            r.Bystander = w.CreateObject("Bystander").AddComponent<MeshRenderer>();
            r.Bystander.SharedMaterials = [r.CharacterShared, r.RollShared];
            r.Roll = w.CreateObject("Roll").AddComponent<MeshRenderer>();
            r.Roll.SharedMaterial = r.RollShared;
            r.Burst = w.CreateObject("Burst").AddComponent<ParticleSystem>();
            r.Burst.settings = new ParticleSettings { playOnAwake = false, looping = false };
            var segment = w.CreateObject("Segment");
            segment.SetActive(false);
            segment.AddComponent<MeshFilter>();
            // Three separate slots let a test check the painted ones individually: slot 0 through
            // "_Color" and slot 2 through "_Color0".
            segment.AddComponent<MeshRenderer>().SharedMaterials = [new Material("a"), new Material("b"), new Material("c")];
            r.Trail = w.CreateObject("Trail").AddComponent<Shaving>();
            r.Trail._PrimitiveTrail = segment;
            r.Color = w.CreateObject("Player").AddComponent<PlayerColor>();
            r.Color._character = character;
            r.Color._rollMeshes = [r.Roll];
            r.Color._trail = r.Trail;
            r.Color._switchEffects = [r.Burst];
            // A flat curve keeps the emission at one value, 1.2 against a start of 0.2, for the
            // whole blink, so tests can compare for equality instead of following a slope.
            r.Color._blinkCurve = AnimationCurve.Constant(0f, 1f, 1f);
            // Runs last but still inside the batch, so a test can override any field set above
            // before the component wakes.
            configure?.Invoke(r.Color);
        }
        ));
        r.Game.Frames();
        return r;
    }

    [Fact]
    public void FirstFrame_PaintsTheStartYellow_OnOwnCopies_LeavingOtherUsersAlone()
    {
        var r = Make();

        Assert.NotSame(r.CharacterShared, r.Character);
        Assert.Same(r.Character, r.Part.GetSharedMaterial(0));
        Assert.Same(r.CharacterShared, r.Bystander.GetSharedMaterial(0));
        Assert.Same(r.RollShared, r.Bystander.GetSharedMaterial(1));
        Assert.Equal(Yellow, r.Character.GetColor("_Color0"));
        // Stricter than comparing colours: the shared material must not even have gained the
        // property.
        Assert.False(r.CharacterShared.HasProperty("_Color0"));
        Assert.Equal(Yellow, r.RollColor);
        Assert.False(r.RollShared.HasProperty("_Color"));
        Assert.Equal(Yellow, r.Trail.SharedSegmentMaterials[0]!.GetColor("_Color"));
        Assert.Equal(Yellow, r.Trail.SharedSegmentMaterials[2]!.GetColor("_Color0"));
        Assert.Equal(0.2f, r.Color._startEmmision);
    }

    [Theory]
    [InlineData(0.2f, 0.4f, 0.6f, 1f, "SwitchColor RGBA(0.200, 0.400, 0.600, 1.000)")]
    [InlineData(1f, 235f / 255f, 4f / 255f, 1f, "SwitchColor RGBA(1.000, 0.922, 0.016, 1.000)")]
    [InlineData(0.0004f, 0.9996f, 0f, 0.5f, "SwitchColor RGBA(0.000, 1.000, 0.000, 0.500)")]
    public void SwitchColor_LogsTheColourWithThreeDecimals(float red, float green, float blue, float alpha, string line)
    {
        var r = Make();
        // The cases cover rounding at both ends: 0.0004 is logged as 0.000 and 0.9996 as 1.000.
        // The line must also be the last one logged, as only that one is read.
        r.Color.SwitchColor(new Vector4(red, green, blue, alpha));
        Assert.Equal(line, r.Game.Texts.Last());
    }

    [Fact]
    public void Switch_BurstsAtOnceAtSevenTenthsAlpha_AndPaintsAfterTheDelay()
    {
        var r = Make();
        var blue = new Vector4(0.1f, 0.3f, 0.9f, 1f);
        r.Color.SwitchColor(blue);

        Assert.True(r.Burst.IsPlaying);
        Assert.Equal(new Vector4(0.1f, 0.3f, 0.9f, 0.7f), r.Burst.StartColor);
        // Stays -1 if the paint does not arrive within 12 frames, and the range check below then
        // fails.
        var painted = -1;
        for (var frame = 1; frame <= 12 && painted < 0; frame++)
        {
            r.Game.Frames();
            if (r.RollColor == blue)
            {
                painted = frame;
            }
        }

        // 0.1 s of 60 Hz frames.
        Assert.InRange(painted, 6, 7);
        Assert.Equal(blue, r.Character.GetColor("_Color0"));
        Assert.Equal(blue, r.Trail.SharedSegmentMaterials[0]!.GetColor("_Color"));
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    public void Blink_RaisesTheEmission_ThenEndsExactlyAtTheStartValue(float length)
    {
        var r = Make(c => c._effectLength = length);
        r.Color.SwitchColor(Vector4.One);
        var lit = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            // Read before each step, so the first sample is taken right after the switch, before
            // any frame has run.
            if (r.Character.GetFloat("_emm") == 1.2f)
            {
                lit++;
            }

            r.Game.Frames();
        }

        // The slack of 0.034 s is two frames at 60 Hz: a length of 0.3 accepts 16 to 20 lit
        // frames, and 0.5 accepts 28 to 32.
        Assert.InRange(lit / 60f, length - 0.034f, length + 0.034f);
        Assert.Equal(0.2f, r.Character.GetFloat("_emm"));
    }

    [Fact]
    public void TwoSwitchesCloseTogether_EachPaintsAfterItsOwnDelay_AndTheBlinkStartsOver()
    {
        var r = Make();
        var red = new Vector4(1f, 0f, 0f, 1f);
        var blue = new Vector4(0f, 0f, 1f, 1f);
        r.Color.SwitchColor(red);
        r.Game.Frames(3);
        r.Color.SwitchColor(blue);

        // This makes seven frames in all. Red, asked for at frame 0, is due at 6 or 7; blue, asked
        // for at frame 3, is due at 9 or 10 and must not show yet.
        r.Game.Frames(4);
        Assert.Equal(red, r.RollColor);
        r.Game.Frames(3);
        Assert.Equal(blue, r.RollColor);
        Assert.Equal(1.2f, r.Character.GetFloat("_emm"));
        r.Game.Frames(30);
        Assert.Equal(0.2f, r.Character.GetFloat("_emm"));
    }

    [Fact]
    public void SwitchingAgainAndAgain_AllocatesNothing()
    {
        var r = Make();
        var colours = new[] { new Vector4(1f, 0f, 0f, 1f), new Vector4(0f, 0f, 1f, 1f) };
        // Alternating the colours makes each step a real change, and 40 frames let the delay and
        // the blink run out before the next switch.
        void Switches(int i)
        {
            r.Color.SwitchColor(colours[i % 2]);
            r.Game.Frames(40);
        }

        // One round per colour goes first, so that whatever is allocated on first use falls
        // outside the measured steps.
        Switches(0);
        Switches(1);
        // The test's own log keeps each line as a string: count the game's part only.
        r.Game.World.Log.RemoveSink(r.Game.Log);

        Assert.Equal(0, Allocations.InSteadySteps(10, Switches));
        Assert.Equal(colours[1], r.RollColor);
    }

    [Fact]
    public void Restart_PutsBackTheStartColourAndEmission()
    {
        var r = Make();
        r.Color.SwitchColor(new Vector4(1, 0, 0, 1));
        r.Game.Frames(3);
        // Raised while the blink is lit and red is still waiting for its delay. The values are
        // read without another frame, so the start state has to be back when Raise returns.
        LevelInfo.RestartEvent.Raise();

        Assert.Equal(0.2f, r.Character.GetFloat("_emm"));
        Assert.Equal(Yellow, r.RollColor);
    }

    [Fact]
    public void WithoutRenderersOrEffects_SwitchesQuietly()
    {
        var game = new GameFixture();
        PlayerColor color = null!;
        // None of the component's references are set, so the switch, the restart and the
        // destruction all run with nothing to paint.
        game.WithScenes(("L", (w, _) => color = Build.Object(w, "Player", components: o => o.AddComponent<PlayerColor>()).GetComponent<PlayerColor>()!));
        game.Frames();
        color.SwitchColor(Vector4.One);
        game.Seconds(0.5f);
        LevelInfo.RestartEvent.Raise();
        game.World.Destroy(color.GameObject);
        game.Frames();
        Assert.Equal(0, LevelInfo.RestartEvent.Count);
    }
}
