using System.Numerics;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;

namespace RibbonRoll;

/// <summary>
/// Shows content errors in the window (a scene that failed to load, a broken scene list) on top of the game,
/// so a designer sees what is wrong where they look; the log has the same text. Cleared by the next good load.
/// </summary>
public sealed class ErrorBanner
{
    private const int MaxLines = 8;
    private static readonly OverlayStyle Style = new(new Vector4(0.55f, 0.08f, 0.12f, 0.9f), Vector4.One, 18f, 6f, 6f);
    private readonly List<string> _lines = new();
    private string? _shown;

    /// <summary>Errors found before any scene loaded (the scene list); shown until a scene loads.</summary>
    public string? StartupError { get; set; }

    public void Show(World world, float screenWidth)
    {
        var error = world.Scenes.LastLoadError ?? (world.Scenes.ActiveScene is null ? StartupError : null);
        if (error is null)
        {
            return;
        }

        if (!ReferenceEquals(error, _shown))
        {
            _shown = error;
            _lines.Clear();
            var maxChars = Math.Max(16, (int)((screenWidth - 40f) / (Style.FontSize * 0.55f)));
            foreach (var raw in error.Split('\n'))
            {
                Wrap(raw, maxChars);
            }

            if (_lines.Count > MaxLines)
            {
                _lines.RemoveRange(MaxLines - 1, _lines.Count - MaxLines + 1);
                _lines.Add("... (the log has every error)");
            }
        }

        var overlay = UiSystem.For(world).Overlay;
        // Drawn every frame: overlay boxes last one frame.
        foreach (var line in _lines)
        {
            overlay.Box(line, screenWidth - 16f, Style);
        }
    }

    /// <summary>Breaks a line at spaces (or hard, for long paths) so it fits the window.</summary>
    private void Wrap(string text, int maxChars)
    {
        while (text.Length > maxChars)
        {
            var cut = text.LastIndexOf(' ', maxChars);
            if (cut <= maxChars / 2)
            {
                cut = maxChars;
            }

            _lines.Add(text[..cut]);
            text = "    " + text[cut..].TrimStart();
        }

        _lines.Add(text);
    }
}
