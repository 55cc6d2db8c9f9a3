/*
 * Checks that scaling a parent to zero on either axis takes its child out of both the draw list
 * and hit testing, and that restoring the scale brings it back.
 */
using System.Numerics;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Engine.Tests.UI;

public class ScaledAwayTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0f)]
    public void SubtreeScaledToNothing_IsNeitherDrawnNorTouched_AndComesBackWhenScaledUp(float x, float y)
    {
        var (world, canvas) = UiTestKit.CanvasWorld();
        var card = UiTestKit.Rect(world, canvas.Transform, "Card", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-100f), new Vector2(100f));
        // The label sits at the centre of the 200 x 200 card, which is point (540, 960) on the
        // canvas, the spot hit below.
        var label = UiTestKit.Element<Label>(world, card.Transform, "Amount", new Vector2(100f), new Vector2(50f));
        // Makes the label hittable, so that the null result below comes from the scale.
        label.raycastTarget = true;
        var ui = world.GetSystem<UiSystem>()!;
        world.Frame(1f / 60f);
        Assert.Contains(label, ui.DrawList);

        card.Transform.LocalScale = new Vector3(x, y, 1f);
        world.Frame(1f / 60f);

        Assert.DoesNotContain(label, ui.DrawList);
        Assert.False(label.IsVisible);
        Assert.Null(world.Pointers.HitTest(new Vector2(540f, 960f)));

        card.Transform.LocalScale = Vector3.One;
        world.Frame(1f / 60f);

        Assert.Contains(label, ui.DrawList);
        Assert.Same(label, world.Pointers.HitTest(new Vector2(540f, 960f)));
    }
}
