using System.Numerics;
using platform;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;
using Shared;

namespace Game.UI;

/// <summary>
/// The pause screen and its settings page. Pausing stops game time (time scale 0: physics, waits, sequences and
/// the tap window stand still) and holds the music; resuming puts the time scale back as it was. The rows of
/// the shown page take focus in their order under the page, for the keyboard and the gamepad; the mouse works
/// on them directly. The host reaches the screen through the static operations, and reads back what the
/// screen asks of it (quit, fullscreen) after each frame.
/// </summary>
public sealed class PauseMenu : Component
{
    private static readonly Vector4 FocusTint = new(1f, 0.86f, 0.45f, 1f);

    [Setting] internal GameObject? _screen;
    [Setting] internal GameObject? _pausePanel;
    [Setting] internal GameObject? _settingsPanel;
    [Setting] internal Button? _resume;
    [Setting] internal Button? _restart;
    [Setting] internal Button? _settings;
    [Setting] internal Button? _quit;
    [Setting] internal Button? _back;

    private readonly List<GameObject> _pauseRows = new(8);
    private readonly List<GameObject> _settingsRows = new(8);
    private readonly List<Vector4> _rowColours = new(8);
    private List<GameObject> _rows = null!;
    private Action _onResume = null!;
    private Action _onRestart = null!;
    private Action _onSettings = null!;
    private Action _onQuit = null!;
    private Action _onBack = null!;
    private float _timeScale = 1f;
    private int _focus = -1;

    public bool Paused { get; private set; }

    public bool ShowsSettings { get; private set; }

    /// <summary>The row with focus on the page shown, or null.</summary>
    public GameObject? FocusedRow => Paused && _focus >= 0 && _focus < _rows.Count ? _rows[_focus] : null;

    public static PauseMenu? Instance => GameContext.Current.PauseMenuInstance;

    public static bool IsPaused => Instance is { Paused: true };

    /// <summary>Escape: pauses, steps back from the settings page, or resumes.</summary>
    public static void Escape()
    {
        if (Instance is not { } menu)
        {
            return;
        }

        if (!menu.Paused)
        {
            menu.Pause();
        }
        else if (menu.ShowsSettings)
        {
            menu.ShowPage(settings: false);
        }
        else
        {
            menu.Resume();
        }
    }

    /// <summary>The window lost focus or was minimised: pause, if not paused already.</summary>
    public static void PauseGame()
    {
        if (Instance is { Paused: false } menu)
        {
            menu.Pause();
        }
    }

    /// <summary>Up and down on the keyboard or gamepad: focus the row above (-1) or below (+1), wrapping.</summary>
    public static void MoveFocus(int step)
    {
        if (Instance is { Paused: true } menu && menu._rows.Count > 0)
        {
            menu.SetFocus(((menu._focus + step) % menu._rows.Count + menu._rows.Count) % menu._rows.Count);
        }
    }

    /// <summary>Left and right: turn the focused row down (-1) or up (+1), for volumes and switches.</summary>
    public static void Adjust(int direction)
    {
        if (Instance?.FocusedRow is not { } row)
        {
            return;
        }

        if (row.TryGetComponent<VolumeSetting>(out var volume))
        {
            volume.Step(direction);
        }
        else if (row.TryGetComponent<SettingSwitch>(out var setting))
        {
            setting.SetOn(direction > 0);
        }
    }

    /// <summary>Enter, Space or the gamepad's A: press the focused row.</summary>
    public static void Confirm()
    {
        if (Instance?.FocusedRow is not { } row)
        {
            return;
        }

        if (row.TryGetComponent<Button>(out var button))
        {
            button.Click();
        }
        else if (row.TryGetComponent<SettingSwitch>(out var setting))
        {
            setting.Flip();
        }
        else if (row.TryGetComponent<VolumeSetting>(out var volume))
        {
            volume.Step(+1);
        }
    }

    /// <summary>True once after the quit row was pressed; the host then quits through its one quit path.</summary>
    public static bool TakeQuitRequest()
    {
        var context = GameContext.Current;
        var asked = context.QuitRequested;
        context.QuitRequested = false;
        return asked;
    }

    /// <summary>The fullscreen state the settings asked for since the last call, or null.</summary>
    public static bool? TakeFullscreenRequest()
    {
        var context = GameContext.Current;
        var asked = context.FullscreenRequest;
        context.FullscreenRequest = null;
        return asked;
    }

    /// <summary>The frame-rate meter's state the settings asked for since the last call, or null.</summary>
    public static bool? TakeFrameRateMeterRequest()
    {
        var context = GameContext.Current;
        var asked = context.FrameRateMeterRequest;
        context.FrameRateMeterRequest = null;
        return asked;
    }

    public void Pause()
    {
        if (Paused)
        {
            return;
        }

        Paused = true;
        _timeScale = World.Time.TimeScale;
        World.Time.TimeScale = 0f;
        World.Audio.SetMusicPaused(true);
        _screen?.SetActive(true);
        ShowPage(settings: false);
        GameLog.Info("Paused");
    }

    public void Resume()
    {
        if (!Paused)
        {
            return;
        }

        SetFocus(-1);
        Paused = false;
        ShowsSettings = false;
        _screen?.SetActive(false);
        World.Time.TimeScale = _timeScale;
        World.Audio.SetMusicPaused(false);
        GameLog.Info("Resumed");
    }

    protected override void Awake()
    {
        _onResume = Resume;
        _onRestart = Restart;
        _onSettings = () => ShowPage(settings: true);
        _onQuit = () => GameContext.Current.QuitRequested = true;
        _onBack = () => ShowPage(settings: false);
        _rows = _pauseRows;
        _screen?.SetActive(false);
    }

    protected override void OnEnable() => GameContext.Current.PauseMenuInstance = this;

    /// <summary>
    /// The buttons' lists are subscribed here, not on waking: this object wakes before its children, and a
    /// button makes its click list new when it wakes.
    /// </summary>
    protected override void Start()
    {
        CollectRows(_pausePanel, _pauseRows);
        CollectRows(_settingsPanel, _settingsRows);
        _resume?.Clicked.Add(_onResume);
        _restart?.Clicked.Add(_onRestart);
        _settings?.Clicked.Add(_onSettings);
        _quit?.Clicked.Add(_onQuit);
        _back?.Clicked.Add(_onBack);
    }

    protected override void OnDisable()
    {
        // A scene change while paused must not leave the next level frozen.
        Resume();
        var context = GameContext.Current;
        if (ReferenceEquals(context.PauseMenuInstance, this))
        {
            context.PauseMenuInstance = null;
        }
    }

    protected override void OnDestroy()
    {
        _resume?.Clicked.Remove(_onResume);
        _restart?.Clicked.Remove(_onRestart);
        _settings?.Clicked.Remove(_onSettings);
        _quit?.Clicked.Remove(_onQuit);
        _back?.Clicked.Remove(_onBack);
    }

    private void Restart()
    {
        Resume();
        GameContext.Current.LevelInfoInstance?.Restart();
    }

    private void ShowPage(bool settings)
    {
        SetFocus(-1);
        ShowsSettings = settings;
        _pausePanel?.SetActive(!settings);
        _settingsPanel?.SetActive(settings);
        _rows = settings ? _settingsRows : _pauseRows;
        SetFocus(_rows.Count > 0 ? 0 : -1);
    }

    private void SetFocus(int index)
    {
        if (_focus >= 0 && _focus < _rows.Count && _rows[_focus].TryGetComponent<Image>(out var old))
        {
            old.color = _rowColours[_focus];
        }

        _focus = index;
        _rowColours.Clear();
        foreach (var row in _rows)
        {
            _rowColours.Add(row.TryGetComponent<Image>(out var image) ? image.color : Vector4.One);
        }

        if (_focus >= 0 && _focus < _rows.Count && _rows[_focus].TryGetComponent<Image>(out var focused))
        {
            focused.color = FocusTint;
        }
    }

    /// <summary>Rows are the page's children that can be pressed or turned, in their order.</summary>
    private static void CollectRows(GameObject? panel, List<GameObject> rows)
    {
        if (panel is null)
        {
            return;
        }

        foreach (var child in panel.Transform.Children)
        {
            var obj = child.GameObject;
            if (obj.TryGetComponent<Button>(out _) || obj.TryGetComponent<SettingSwitch>(out _) || obj.TryGetComponent<VolumeSetting>(out _))
            {
                rows.Add(obj);
            }
        }
    }
}
