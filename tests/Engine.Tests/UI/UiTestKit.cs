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

    /// <summary>A fixed-size element centred on a canvas point given in units from the bottom left.</summary>
    public static T Element<T>(World world, Transform parent, string name, Vector2 center, Vector2 size) where T : UiElement, new()
    {
        var rect = Rect(world, parent, name, Vector2.Zero, Vector2.Zero, center - size / 2f, center + size / 2f);
        return rect.GameObject.AddComponent<T>();
    }
}
