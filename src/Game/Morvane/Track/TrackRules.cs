/*
 * Checks a track's own widths and spacing first, then walks its sections in order and applies the
 * rules of each kind. Problems are yielded lazily, so nothing is checked until the caller
 * enumerates, and one track can give several. Each problem pairs a setting path such as
 * _sections[2].slope with a message.
 */
using System.Globalization;
using RibbonRoll.Engine;

namespace Morvane;

/// <summary>What <c>validate</c> and the loader refuse in a <see cref="Track"/>'s settings.</summary>
internal static class TrackRules
{
    public static IEnumerable<SettingProblem> Check(Track track)
    {
        // Negated comparisons also refuse NaN, which a plain <= would let through. The bound is
        // strict because a narrow section needs a width from the minimum up to, but not including,
        // the road width.
        if (!(track._roadWidth > Track.MinNarrowWidth))
        {
            yield return new SettingProblem(nameof(Track._roadWidth), $"road width {Text(track._roadWidth)} must be above {Text(Track.MinNarrowWidth)} m");
        }

        if (!(track._stripeSpacing > 0f))
        {
            yield return new SettingProblem(nameof(Track._stripeSpacing), $"stripe spacing {Text(track._stripeSpacing)} must be above 0");
        }

        var sections = track._sections ?? [];
        for (var i = 0; i < sections.Length; i++)
        {
            var s = sections[i];
            var at = $"{nameof(Track._sections)}[{i}]";
            if (!(s.length > 0f) || !float.IsFinite(s.length))
            {
                yield return new SettingProblem(at + ".length", $"{s.kind} section length {Text(s.length)} must be above 0");
                // The remaining rules compare against the length, so they are skipped once it is
                // unusable.
                continue;
            }

            switch (s.kind)
            {
                case TrackSectionKind.Hill:
                    if (!(s.height > 0f && s.height <= Track.MaxHillHeight))
                    {
                        yield return new SettingProblem(at + ".height", $"hill height {Text(s.height)} must be above 0 and at most {Text(Track.MaxHillHeight)} m");
                    }

                    // Two slopes that exactly fill the hill are refused too: slopes of 2.5 m need
                    // more than 5 m of length.
                    if (s.slope < 0f || 2f * Track.SlopeOf(s) >= s.length)
                    {
                        yield return new SettingProblem(at + ".slope", $"hill slopes of {Text(Track.SlopeOf(s))} m leave no top on a {Text(s.length)} m hill");
                    }

                    break;
                case TrackSectionKind.Ramp:
                    if (!(s.height > 0f && s.height <= Track.MaxRampHeight))
                    {
                        yield return new SettingProblem(at + ".height", $"ramp height {Text(s.height)} must be above 0 and at most {Text(Track.MaxRampHeight)} m");
                    }

                    break;
                case TrackSectionKind.Narrow:
                    if (!(s.width >= Track.MinNarrowWidth && s.width < track._roadWidth))
                    {
                        yield return new SettingProblem(at + ".width", $"narrow width {Text(s.width)} must be at least {Text(Track.MinNarrowWidth)} m and below the road width {Text(track._roadWidth)} m");
                    }

                    var funnel = Track.FunnelOf(s);
                    // Unlike hill slopes, funnels may meet exactly: two of 3 m fit a 6 m section.
                    if (s.slope < 0f || 2f * funnel > s.length)
                    {
                        yield return new SettingProblem(at + ".slope", $"funnels of {Text(funnel)} m do not fit a {Text(s.length)} m narrow section");
                    }
                    else if (s.width >= Track.MinNarrowWidth && s.width < track._roadWidth)
                    {
                        // Each wall moves in by half the width difference. A 6 m road narrowed to
                        // 4 m gives an inset of 1 m, and over a 3 m funnel the wall turns about
                        // 18.4°.
                        var inset = (track._roadWidth - s.width) * 0.5f;
                        var angle = MathF.Atan2(inset, funnel) * (180f / MathF.PI);
                        if (angle > Track.MaxFunnelAngle)
                        {
                            var shortest = inset / MathF.Tan(Track.MaxFunnelAngle * (MathF.PI / 180f));
                            // The suggested run is rounded up to a whole centimetre, 1.234 to
                            // 1.24, because rounding down would suggest a funnel still too steep.
                            yield return new SettingProblem(at + ".slope",
                                $"funnels of {Text(funnel)} m turn the walls {Text(MathF.Round(angle, 1))}° to move them in {Text(inset)} m; a roll steered into a wall stops on funnels steeper than {Text(Track.MaxFunnelAngle)}°: make them at least {Text(MathF.Ceiling(shortest * 100f) / 100f)} m");
                        }
                    }

                    break;
                case TrackSectionKind.Gap:
                    if (s.length > Track.MaxGapLength)
                    {
                        yield return new SettingProblem(at + ".length", $"gap of {Text(s.length)} m is longer than a jumper throws the roll ({Text(Track.MaxGapLength)} m)");
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string Text(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
