using System.Numerics;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Engine.Tests.UI;

/// <summary>Builds user-interface objects for tests: a canvas per world and elements placed on it.</summary>
internal static class UiTestKit
{
    public static (World World, Canvas Canvas) CanvasWorld(float width = 1080f, float height = 1920f, int sortOrder = 0)
    {
        var (world, _) = TestWorld.WithScene((_, _) => { });
        world.ScreenSize = new Vector2(width, height);
        var canvas = AddCanvas(world, "Canvas", sortOrder);
        return (world, canvas);
    }

    public static Canvas AddCanvas(World world, string name, int sortOrder = 0)
    {
        var canvas = world.CreateObject(name).AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An object with a rect under <paramref name="parent"/>, anchored and offset as given (units, y up).</summary>
    public static UiRect Rect(World world, Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = world.CreateObject(name, parent).AddComponent<UiRect>();
        rect.Set(anchorMin, anchorMax, offsetMin, offsetMax);
        return rect;
    }

    /// <summary>
    /// A picture of the kind a game registers, drawn with every shape a painter offers, so a window test sees
    /// each of them and the registry's path from name to drawing.
    /// </summary>
    public static readonly Picture Badge = new("test_badge", static (in PictureContext c) =>
    {
        var p = c.Paint;
        p.Circle(c.Box.Center, c.S(0.5f), c.C(0x2E86DE));
        p.Ring(c.Box.Center, c.S(0.36f), c.S(0.44f), c.C(0xFFFFFF));
        p.Sector(c.Box.Center, c.S(0.3f), -90f, 90f, c.C(0xFFD23F));
        p.Triangle(c.P(0.3f, 0.7f), c.P(0.5f, 0.35f), c.P(0.7f, 0.7f), c.C(0xFF5A5F));
        ReadOnlySpan<Vector2> square = [c.P(0.42f, 0.6f), c.P(0.58f, 0.6f), c.P(0.58f, 0.72f), c.P(0.42f, 0.72f)];
        p.Convex(square, c.C(0x2D3142));
        p.Stroke(c.P(0.2f, 0.85f), c.P(0.8f, 0.85f), c.S(0.06f), c.C(0xFFFFFF));
        p.RoundedRect(new ScreenRect(c.P(0.4f, 0.1f).X, c.P(0.4f, 0.1f).Y, c.S(0.2f), c.S(0.1f)), c.S(0.03f), c.C(0xFFFFFF));
    }, keepsProportions: true, round: true);

    /// <summary>A fixed-size element centred on a canvas point given in units from the bottom left.</summary>
    public static T Element<T>(World world, Transform parent, string name, Vector2 center, Vector2 size) where T : UiElement, new()
    {
        var rect = Rect(world, parent, name, Vector2.Zero, Vector2.Zero, center - size / 2f, center + size / 2f);
        return rect.GameObject.AddComponent<T>();
    }
}
