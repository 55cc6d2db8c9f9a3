using System.Numerics;

namespace RibbonRoll.Engine.UI;

public enum BarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A bar that shows <see cref="value"/> within <see cref="minValue"/>..<see cref="maxValue"/>: a rounded track
/// and a rounded fill that grows from one end. <see cref="Value"/> clamps into the range on write, like a
/// slider; a value written straight into the field is clamped when drawn.
/// <para>Settings: <see cref="value"/>, <see cref="minValue"/>, <see cref="maxValue"/>, <see cref="direction"/>,
/// <see cref="backgroundColor"/>, <see cref="fillColor"/>, <see cref="cornerRadius"/> (units; negative: fully
/// round ends), <see cref="padding"/> (units between track and fill), <see cref="shadowColor"/>. Main thread only.</para>
/// </summary>
public sealed class ProgressBar : UiElement
{
    public float value;
    public float minValue;
    public float maxValue = 1f;
    public BarDirection direction = BarDirection.LeftToRight;
    public Vector4 backgroundColor = new(0f, 0f, 0f, 0.35f);
    public Vector4 fillColor = new(0.36f, 0.85f, 0.42f, 1f);
    public float cornerRadius = -1f;
    public float padding = 6f;
    public Vector4 shadowColor = Vector4.Zero;

    public float Value
    {
        get => value;
        set => this.value = float.IsFinite(value) ? Math.Clamp(value, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue)) : minValue;
    }

    /// <summary>Where the value sits in the range, 0..1; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get
        {
            var span = maxValue - minValue;
            if (span == 0f || !float.IsFinite(span) || !float.IsFinite(value))
            {
                return 0f;
            }

            return Math.Clamp((value - minValue) / span, 0f, 1f);
        }
    }
}
