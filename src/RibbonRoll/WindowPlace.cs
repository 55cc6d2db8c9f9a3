using Raylib_cs;
using RibbonRoll.Engine;

namespace RibbonRoll;

/// <summary>
/// The window's size and place between runs, kept in the save as "WindowX", "WindowY", "WindowWidth" and
/// "WindowHeight". Only the plain window is remembered (not fullscreen), and a remembered place that no longer
/// fits the monitor (a smaller screen, a monitor unplugged) is pulled back onto it.
/// </summary>
internal sealed class WindowPlace(IPersistentStore store)
{
    private const string X = "WindowX";
    private const string Y = "WindowY";
    private const string Width = "WindowWidth";
    private const string Height = "WindowHeight";
    private const int MinimumSize = 120;

    private int _x;
    private int _y;
    private int _width;
    private int _height;
    private bool _noted;

    public void Restore()
    {
        if (!store.HasKey(Width) || !store.HasKey(Height))
        {
            return;
        }

        var monitor = Raylib.GetCurrentMonitor();
        var (screenW, screenH) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var width = store.GetInt(Width, 0);
        var height = store.GetInt(Height, 0);
        if (screenW > 0 && screenH > 0)
        {
            width = Math.Clamp(width, MinimumSize, screenW);
            height = Math.Clamp(height, MinimumSize, screenH);
        }

        Raylib.SetWindowSize(width, height);
        if (store.HasKey(X) && store.HasKey(Y))
        {
            var x = store.GetInt(X, 0);
            var y = store.GetInt(Y, 0);
            if (screenW > 0 && screenH > 0)
            {
                x = Math.Clamp(x, 0, Math.Max(0, screenW - width));
                y = Math.Clamp(y, 0, Math.Max(0, screenH - height));
            }

            Raylib.SetWindowPosition(x, y);
        }
    }

    /// <summary>Once per frame: the plain window's size and place as they are now.</summary>
    public void Note()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen())
        {
            return;
        }

        var position = Raylib.GetWindowPosition();
        _x = (int)position.X;
        _y = (int)position.Y;
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        _noted = true;
    }

    public void Save()
    {
        if (!_noted || _width < 1 || _height < 1)
        {
            return;
        }

        store.SetInt(X, _x);
        store.SetInt(Y, _y);
        store.SetInt(Width, _width);
        store.SetInt(Height, _height);
    }
}
