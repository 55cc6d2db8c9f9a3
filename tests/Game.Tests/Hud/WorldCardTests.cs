/*
 * Checks that a card on a canvas, pinned to a place in the world, shows only while the camera can
 * see that place. Rig puts the camera at the origin, the anchor straight ahead at a chosen z, and
 * runs two frames so the card has settled. The tests read the card's scale, where zero means
 * hidden.
 */
using System.Numerics;
using Game.UI;
using RibbonRoll.Engine.UI;
using Camera = RibbonRoll.Engine.Rendering.Camera;

namespace RibbonRoll.Game.Tests.Hud;

public class WorldCardTests
{
    /// <summary>A camera at the origin looking along +z (far plane at 100) and one card on a canvas, pinned at <paramref name="anchorZ"/>.</summary>
    private static (GameFixture Game, WorldCard Card, Camera Camera) Rig(float anchorZ)
    {
        var game = new GameFixture();
        WorldCard card = null!;
        Camera camera = null!;
        game.WithScenes(("L", (w, _) =>
        {
            camera = Build.Object(w, "Camera", components: o =>
            {
                // The tag marks this as the main camera.
                o.Tag = Camera.MainCameraTag;
                o.AddComponent<Camera>().farClipPlane = 100f;
            }).GetComponent<Camera>()!;
            var anchor = Build.Object(w, "Gate", components: o => o.Transform.Position = new Vector3(0f, 0f, anchorZ));
            var canvas = Build.Object(w, "Canvas", components: o =>
            {
                o.AddComponent<Canvas>();
                o.AddComponent<UiRect>();
            });
            card = Build.Object(w, "Card", canvas.Transform, components: o =>
            {
                // Anchors in the middle and offsets of 100 and 50 either way give a card of 200 by
                // 100 around the canvas centre.
                var rect = o.AddComponent<UiRect>();
                (rect.anchorMin, rect.anchorMax, rect.offsetMin, rect.offsetMax) = (new(0.5f), new(0.5f), new(-100f, -50f), new(100f, 50f));
                var c = o.AddComponent<WorldCard>();
                c._anchor = anchor.Transform;
            }).GetComponent<WorldCard>()!;
        }
        ));
        game.Frames(2);
        return (game, card, camera);
    }

    /// <summary>
    /// The far plane is at 100, so 20 and 90 lie in view, 300 lies beyond it, and -20 is behind the
    /// camera.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(90f, true)]
    [InlineData(300f, false)]
    [InlineData(-20f, false)]
    public void Card_IsShownOnlyWhereItsPlaceCanBeSeen(float anchorZ, bool shown)
    {
        var (_, card, _) = Rig(anchorZ);

        Assert.Equal(shown, card.Transform.LocalScale.X > 0f);
    }

    [Fact]
    public void CardPastTheFarPlane_ComesBack_WhenTheCameraDrawsNear()
    {
        var (game, card, camera) = Rig(300f);
        Assert.Equal(Vector3.Zero, card.Transform.LocalScale);

        // From 260 the anchor at 300 is only 40 away and inside the far plane again. The card must
        // recover in the next frame, so being hidden may not stop its updates.
        camera.Transform.Position = new Vector3(0f, 0f, 260f);
        game.Frames();

        Assert.True(card.Transform.LocalScale.X > 0f, $"{card.Transform.LocalScale}");
    }
}
