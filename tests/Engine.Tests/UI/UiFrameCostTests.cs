/*
 * Runs the UI without a window to hold two promises: once warmed up, a HUD whose labels change on
 * each frame allocates nothing, and the overlay's boxes live for one frame. Both tests build a
 * canvas world with UiTestKit and reach the overlay through UiSystem. Boxes are queued between
 * calls to World.Frame, and the next Frame clears them.
 */
using System.Numerics;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Engine.Tests.UI;

public class UiFrameCostTests
{
    [Fact]
    public void HudFrames_AllocateNothing_InSteadyState_WithLabelsChangingEveryFrame()
    {
        var (world, canvas) = UiTestKit.CanvasWorld(540, 960);
        var changing = new List<Label>();
        for (var i = 0; i < 16; i++)
        {
            var element = (i % 4) switch
            {
                0 => (UiElement)UiTestKit.Element<Image>(world, canvas.Transform, $"Panel{i}", new(100 + i * 50, 1800), new(80, 80)),
                1 => UiTestKit.Element<ProgressBar>(world, canvas.Transform, $"Bar{i}", new(540, 1700 - i * 20), new(800, 30)),
                2 => UiTestKit.Element<Toggle>(world, canvas.Transform, $"Toggle{i}", new(900, 200 + i * 20), new(120, 60)),
                _ => UiTestKit.Element<Label>(world, canvas.Transform, $"Label{i}", new(540, 600 + i * 40), new(600, 60)),
            };
            if (element is Label label)
            {
                label.text = "Level <size=60>3</size>";
                // Labels come at i = 3, 7, 11 and 15; the first three change their text, and the
                // last keeps its own.
                if (changing.Count < 3)
                {
                    changing.Add(label);
                }
            }
        }

        // Texts are made up front: the game's own formatting is not what this measures.
        var texts = Enumerable.Range(0, 64).Select(i => $"<b>{i}</b> coins").ToArray();
        var overlay = world.GetSystem<UiSystem>()!.Overlay;
        // Warm-up outside the measurement, so one-time allocations of the first frames are not
        // counted.
        for (var i = 0; i < 120; i++)
        {
            Step(i);
        }

        Assert.Equal(0, Allocations.InSteadySteps(600, Step));
        // Shows the labels were really laid out again; a HUD that ignored the new texts could also
        // allocate nothing.
        Assert.True(changing[0].LayoutCount >= 600);

        void Step(int frame)
        {
            foreach (var label in changing)
            {
                label.Text = texts[frame % texts.Length];
            }

            overlay.Box(texts[frame % texts.Length], 200);
            world.Frame(1f / 60f);
        }
    }

    [Fact]
    public void Overlay_StacksBoxesFromTheTopLeft_AndForgetsThemNextFrame()
    {
        var (world, _) = UiTestKit.CanvasWorld(540, 960);
        var overlay = world.GetSystem<UiSystem>()!.Overlay;
        world.Frame(1f / 60f);
        overlay.Box("fps:60.0", 200);
        overlay.Box(new string('W', 40), 10);

        var first = overlay.Boxes[0].Rect;
        var second = overlay.Boxes[1].Rect;
        Assert.Equal(new Vector2(Overlay.Margin, Overlay.Margin), new Vector2(first.X, first.Y));
        Assert.Equal(200f, first.Width);
        Assert.Equal(first.Bottom + Overlay.Margin, second.Y);
        // Asked for a width of 10, the box grew to hold its 40 letters, so the given width is a
        // minimum.
        Assert.True(second.Width > 200f);

        world.Frame(1f / 60f);
        Assert.Empty(overlay.Boxes);
    }
}
