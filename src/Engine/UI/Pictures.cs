namespace RibbonRoll.Engine.UI;

/// <summary>
/// The engine's own pictures, plain shapes every registry starts with: "rect", "panel" (rounded by the
/// image's corner radius), "pill", "circle", "ring". Game art is registered by the game (see
/// <see cref="PictureRegistry"/>). The instances are immutable and shared by every world.
/// </summary>
public static class Pictures
{
    /// <summary>The plain rectangle, shown for an empty or unknown name.</summary>
    public static readonly Picture Rectangle = new("rect", static (in PictureContext c) => c.Paint.RoundedRect(c.Box, 0f, c.Tint), keepsProportions: false, stretches: true);

    public static readonly Picture Panel = new("panel", static (in PictureContext c) => c.Paint.RoundedRect(c.Box, c.Radius, c.Tint), keepsProportions: false, stretches: true);

    /// <summary>Round at both ends whatever the image's corner radius says.</summary>
    public static readonly Picture Pill = new("pill", static (in PictureContext c) => c.Paint.RoundedRect(c.Box, MathF.Min(c.Box.Width, c.Box.Height) * 0.5f, c.Tint), keepsProportions: false, stretches: true);

    public static readonly Picture Circle = new("circle", static (in PictureContext c) => c.Paint.Circle(c.Box.Center, c.S(0.5f), c.Tint), keepsProportions: true, round: true);

    public static readonly Picture Ring = new("ring", static (in PictureContext c) => c.Paint.Ring(c.Box.Center, c.S(0.36f), c.S(0.5f), c.Tint), keepsProportions: true, round: true);

    /// <summary>Every engine picture, in the order a registry lists them.</summary>
    public static IReadOnlyList<Picture> Shapes { get; } = [Rectangle, Panel, Pill, Circle, Ring];
}
