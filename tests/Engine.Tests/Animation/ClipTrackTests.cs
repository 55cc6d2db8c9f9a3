/*
 * Tests how a clip's tracks find their targets and write values to them: component fields and
 * properties, material colours through the renderer adapter, transforms and the active flag. Most
 * tests build a one-second clip, pass it to a shared helper that shows it at a chosen moment on a
 * small hierarchy, and read the target back. Track paths are relative to the object holding the
 * player, and an empty path means that object itself. The last tests run the clip over many frames
 * to check logging, clones and allocation.
 */
using System.Numerics;
using RibbonRoll.Engine.Animation;
using static RibbonRoll.Engine.Tests.Animation.AnimationFixture;

namespace RibbonRoll.Engine.Tests.Animation;

public class ClipTrackTests
{
    /// <summary>Builds "Animated" with a child "Arm/Hand" carrying a gauge and a fake renderer, plays <paramref name="clip"/> and shows it at <paramref name="normalizedTime"/>.</summary>
    private static (World World, MemoryLogSink Log, GameObject Root, GameObject Hand) ShowAt(AnimationClip clip, float normalizedTime)
    {
        var (world, log) = TestWorld.Create();
        var root = world.CreateObject("Animated");
        var arm = world.CreateObject("Arm", root.Transform);
        var hand = world.CreateObject("Hand", arm.Transform);
        ClipPlayer player;
        using (world.BeginCreation())
        {
            hand.AddComponent<Gauge>();
            hand.AddComponent<FakeRenderer>();
            root.AddComponent<Listener>();
            player = root.AddComponent<ClipPlayer>();
            player.clip = clip;
        }

        // The player starts by itself when the batch closes. Its playhead is moved before the
        // first frame, and that frame shows this exact time without advancing, which is why the
        // tests can compare precise values.
        player.NormalizedTime = normalizedTime;
        world.Frame(Frame);
        return (world, log, root, hand);
    }

    /// <summary>
    /// Channels left null have no keys, and the target keeps its own value there.
    /// </summary>
    private static AnimationClip OneTrack(string path, string property, Keyframe[]? x = null, Keyframe[]? y = null, Keyframe[]? z = null, Keyframe[]? w = null)
    {
        var clip = new AnimationClip { Name = "Test", length = 1f };
        clip.tracks.Add(new ClipTrack { path = path, property = property, x = x, y = y, z = z, w = w });
        return clip;
    }

    [Fact]
    public void FloatTrack_DrivesAComponentField_OnADescendant()
    {
        var (_, _, _, hand) = ShowAt(OneTrack("Arm/Hand", "Gauge.fill", x: Line(1f, 0f, 1f)), 0.25f);
        Assert.Equal(0.25f, hand.GetComponent<Gauge>()!.fill, 4);
    }

    [Fact]
    public void VectorTrack_WritesOnlyTheChannelsItHasKeysFor()
    {
        // The tint starts as (0.1, 0.2, 0.3, 0.4). Only y and w have keys, and both lines read 0.5
        // half way, so x and z must stay as they were.
        var (_, _, _, hand) = ShowAt(OneTrack("Arm/Hand", "Gauge.tint", y: Line(1f, 0f, 1f), w: Line(1f, 1f, 0f)), 0.5f);
        Assert.Equal(new Vector4(0.1f, 0.5f, 0.3f, 0.5f), hand.GetComponent<Gauge>()!.tint);
    }

    [Fact]
    public void ColourTrack_ScalesAndClampsByteChannels()
    {
        // Half way, x is 0.5 and becomes 127.5, rounded to 128; y is 2 and is clamped to 255. The
        // alpha channel has no keys and stays 0.
        var clip = OneTrack("Arm/Hand", "Gauge.bytes", x: Line(1f, 0f, 1f), y: Line(1f, 0f, 4f));
        var (_, _, _, hand) = ShowAt(clip, 0.5f);
        var bytes = hand.GetComponent<Gauge>()!.bytes;
        Assert.Equal((128, 255, 0), (bytes.r, bytes.g, bytes.a));
    }

    [Fact]
    public void Tracks_ReachPropertiesPrivateFieldsAndFlags()
    {
        var clip = new AnimationClip { Name = "Mixed", length = 1f };
        clip.tracks.Add(new ClipTrack { path = "Arm/Hand", property = "Gauge.Anchor", x = Line(1f, 0f, 2f), y = Line(1f, 1f, 1f) });
        clip.tracks.Add(new ClipTrack { path = "Arm/Hand", property = "Gauge._glow", x = Line(1f, 10f, 20f) });
        // The flag's last key is at 0.5, so at 0.75 its value 1 is held and reads as true.
        clip.tracks.Add(new ClipTrack { path = "Arm/Hand", property = "Gauge.lit", x = [K(0f, 0f), K(0.5f, 1f)] });
        var (_, _, _, hand) = ShowAt(clip, 0.75f);
        var gauge = hand.GetComponent<Gauge>()!;
        Assert.Equal((new Vector2(1.5f, 1f), 17.5f, true), (gauge.Anchor, gauge.Glow, gauge.lit));
    }

    [Fact]
    public void AdapterTrack_WritesMaterialColourThroughTheRenderer()
    {
        // The text after the component name is the property the renderer is asked for. Starting
        // from all ones, x becomes 0.5 and w 0.75 while y and z are left alone.
        var clip = OneTrack("Arm/Hand", "FakeRenderer.material._Color", x: Line(1f, 1f, 0f), w: Line(1f, 1f, 0.5f));
        var (_, _, _, hand) = ShowAt(clip, 0.5f);
        Assert.Equal(new Vector4(0.5f, 1f, 1f, 0.75f), hand.GetComponent<FakeRenderer>()!.Values["material._Color"]);
    }

    [Fact]
    public void TransformTracks_SetLocalPositionRotationAndScale()
    {
        var clip = new AnimationClip { Name = "Door", length = 1f };
        clip.tracks.Add(new ClipTrack { path = "Arm", property = "localPosition", y = Line(1f, 0f, 4f) });
        clip.tracks.Add(new ClipTrack { path = "Arm", property = "localEulerAngles", y = Line(1f, 0f, 180f) });
        // The empty path scales the player's own object; y has no keys and stays 1.
        clip.tracks.Add(new ClipTrack { path = "", property = "localScale", x = Line(1f, 1f, 3f), z = Line(1f, 1f, 3f) });
        var (_, _, root, hand) = ShowAt(clip, 0.5f);
        var arm = hand.Transform.Parent!;
        Assert.Equal(new Vector3(0f, 2f, 0f), arm.LocalPosition);
        Assert.Equal(90f, arm.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2f, 1f, 2f), root.Transform.LocalScale);
    }

    [Fact]
    public void QuaternionTrack_IsNormalisedAfterPerChannelEvaluation()
    {
        // Half way between identity and 180 degrees about y, channel by channel: (0, 0.5, 0, 0.5) before normalising.
        var clip = OneTrack("Arm", "localRotation", x: [K(0f, 0f)], y: Line(1f, 0f, 1f), z: [K(0f, 0f)], w: Line(1f, 1f, 0f));
        var (_, _, _, hand) = ShowAt(clip, 0.5f);
        Assert.Equal(90f, hand.Transform.Parent!.LocalEulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.9f, false)]
    [InlineData(1f, true)]
    public void ActiveTrack_SwitchesTheObjectInSteps(float normalizedTime, bool expected)
    {
        // The earlier key's value holds until the next key. At 0.9 an eased curve would already
        // read about 0.9, yet the object must stay off until the key at 1. The player sits on the
        // root, so switching the hand off does not stop it.
        var clip = OneTrack("Arm/Hand", "active", x: [K(0f, 1f), K(0.5f, 0f), K(1f, 1f)]);
        var (_, _, _, hand) = ShowAt(clip, normalizedTime);
        Assert.Equal(expected, hand.ActiveSelf);
    }

    [Fact]
    public void BadTracks_AreLoggedOnceAndSkipped_WhileTheRestOfTheClipPlays()
    {
        var clip = new AnimationClip { Name = "Broken", length = 1f, loop = true };
        // The four bad tracks fail in different ways: no such child, no such member, no such
        // component, and a rotation with only one channel.
        clip.tracks.Add(new ClipTrack { path = "Leg", property = "localPosition", x = Line(1f, 0f, 1f) });
        clip.tracks.Add(new ClipTrack { path = "Arm/Hand", property = "Gauge.nothing", x = Line(1f, 0f, 1f) });
        clip.tracks.Add(new ClipTrack { path = "Arm/Hand", property = "Missing.fill", x = Line(1f, 0f, 1f) });
        clip.tracks.Add(new ClipTrack { path = "Arm", property = "localRotation", y = Line(1f, 0f, 1f) });
        clip.tracks.Add(new ClipTrack { path = "Arm/Hand", property = "Gauge.fill", x = Line(1f, 0f, 1f) });
        var (world, log, _, hand) = ShowAt(clip, 0.5f);
        // Two seconds take the looping clip through two more passes, which would repeat the
        // messages if they were logged on each pass or frame.
        world.Frames(120);

        Assert.Equal(4, log.Texts.Count(t => t.Contains("'Broken'") && t.Contains("skipped")));
        Assert.InRange(hand.GetComponent<Gauge>()!.fill, 0f, 1f);
        // The gauge starts at 0, so another value shows that the valid track at the end of the
        // list is still driven.
        Assert.NotEqual(0f, hand.GetComponent<Gauge>()!.fill);
    }

    [Fact]
    public void Clone_AnimatesItsOwnObjects_NotTheTemplates()
    {
        var (world, _) = TestWorld.Create();
        var template = world.CreateObject("Icon");
        var child = world.CreateObject("Shine", template.Transform);
        ClipPlayer templatePlayer;
        using (world.BeginCreation())
        {
            child.AddComponent<Gauge>();
            templatePlayer = template.AddComponent<ClipPlayer>();
            templatePlayer.clip = OneTrack("Shine", "Gauge.fill", x: Line(1f, 0f, 1f));
        }

        // The template gets a head start of 30 frames, so the two players are at different times
        // and their gauges can be told apart.
        world.Frames(30);
        var clone = world.Instantiate(template);
        world.Frames(30);

        Assert.InRange(child.GetComponent<Gauge>()!.fill, 0.95f, 1f);
        // After the second run the template has advanced 59/60, about 0.98, and the clone, which
        // starts from its own beginning, 29/60 or about 0.48.
        Assert.InRange(clone.Transform.Find("Shine")!.GameObject.GetComponent<Gauge>()!.fill, 0.45f, 0.55f);
    }

    [Fact]
    public void SteadyPlayback_AllocatesNothingPerFrame()
    {
        var clip = new AnimationClip { Name = "Steady", length = 1f, loop = true };
        clip.tracks.Add(new ClipTrack { path = "Arm", property = "localEulerAngles", y = Line(1f, 0f, 360f) });
        clip.tracks.Add(new ClipTrack { path = "Arm/Hand", property = "Gauge.tint", x = Line(1f, 0f, 1f), w = Line(1f, 1f, 0f) });
        clip.tracks.Add(new ClipTrack { path = "Arm/Hand", property = "FakeRenderer.material._emm", x = Line(1f, 0f, 1f) });
        clip.events.Add(new ClipEvent { time = 0.5f, function = "Ping" });
        var (world, log, root, _) = ShowAt(clip, 0f);
        var system = (IEngineSystem)world.GetSystem<AnimationSystem>()!;
        // One step before measuring, so that first-time work is not counted.
        system.AfterUpdate(Frame);
        // The listener adds a note for each event; room for 64 keeps the list from growing, which
        // would count as an allocation.
        root.GetComponent<Listener>()!.Notes.Capacity = 64;

        Assert.Equal(0, Allocations.InSteadySteps(600, _ => system.AfterUpdate(Frame)));
        // The 600 steps of 1/60 s cover ten passes of the one-second clip, with one Ping in each.
        Assert.Equal(10, root.GetComponent<Listener>()!.Notes.Count);
        // An empty log confirms that all tracks found their targets, so the measured steps did
        // real work.
        Assert.Empty(log.Lines);
    }
}
