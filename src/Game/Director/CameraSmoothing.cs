using platform;
using RibbonRoll.Engine;

namespace Director;

/// <summary>
/// The smoothing settings the cameras share: a value s glides by (1 − s) × step, so 0.99 barely moves and a
/// negative value moves fast. Checked once before the first frame: NaN or infinity falls back to the default,
/// values outside the usable range are clamped, each with a warning naming the camera and the setting.
/// </summary>
internal static class CameraSmoothing
{
    public const float Default = 0.99f;
    public const float Min = -5f;
    public const float Max = 0.999f;

    public static float Checked(Component camera, float value, string name)
    {
        if (!float.IsFinite(value))
        {
            GameLog.Warning(string.Create(Formats.EnUs, $"{camera.GetType().Name} on '{camera.GameObject.Name}': {name} is not a number, using {Default}"), camera);
            return Default;
        }

        if (value < Min || value > Max)
        {
            var clamped = Math.Clamp(value, Min, Max);
            GameLog.Warning(
                string.Create(Formats.EnUs, $"{camera.GetType().Name} on '{camera.GameObject.Name}': {name} {value} is outside {Min}..{Max}, using {clamped}"),
                camera);
            return clamped;
        }

        return value;
    }
}
