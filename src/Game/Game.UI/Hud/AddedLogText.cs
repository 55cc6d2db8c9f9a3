using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.UI;
using Shared;

namespace Game.UI;

/// <summary>
/// The growth pop-up: every increase of the roll's normalized scale adds points to a floating count, and
/// increases within <see cref="_comboTime"/> of each other add up in the same text. When the growth pauses that
/// long the text plays its hide clip; the next growth clones a fresh text. The first scale event only sets the
/// reference. At the finish the pop-up destroys its object, every text with it.
/// <para>
/// The hide is checked every frame against <see cref="_comboEnded"/> rather than by a sequence restarted at each
/// growth, so a combo that grows every frame allocates nothing; a growth that arrives after the combo closed but
/// before that check hides the old text first, so the new one is never hidden at birth. Earlier texts stay
/// children of this object until it goes; one that its hide clip has switched off is reused for a later combo,
/// set back to the template's look and moved after its siblings, so a long run clones only the few texts that
/// are on screen at once. Main thread only.
/// </para>
/// </summary>
public sealed class AddedLogText : Component
{
    private const int CachedNumbers = 1000;

    // Counts shown by any pop-up, formatted once for all: a growing combo changes its text every frame. A whole
    // roll's growth scores about a hundred points, so counts past the table are rare and formatted each time.
    private static readonly string[] NumberTexts = Enumerable.Range(0, CachedNumbers).Select(i => i.ToString(Formats.EnUs)).ToArray();

    [Setting] internal ClipPlayer? _animatedTextEtalon;
    [Setting] internal float _comboTime = 3f;
    [Setting] internal float _coefficient = 100f;
    [Setting] internal float _randomEffect = 1.1f;
    [Setting] internal AnimationClip? _aniHide;
    [Setting] internal AnimationClip? _aniUpdated;

    internal double _comboEnded;
    internal ClipPlayer? _aniText;
    internal bool _flyDelayed;
    internal float _comboCount;
    internal float _lastScale;
    internal Label? _valueText;

    private readonly List<PooledText> _texts = new(4);
    private readonly List<UiRect> _templateRects = new(4);
    private readonly List<Label> _templateLabels = new(4);
    private Action<float>? _firstScale;
    private Action<float>? _scaleChanged;
    private Action? _destroyObject;

    protected override void Start()
    {
        if (!(_randomEffect >= 1f && _randomEffect <= 2f))
        {
            var clamped = float.IsFinite(_randomEffect) ? Math.Clamp(_randomEffect, 1f, 2f) : 1.1f;
            platform.GameLog.Warning(
                string.Create(Formats.EnUs, $"AddedLogText on '{GameObject.Name}': _randomEffect {_randomEffect} is outside 1..2, using {clamped}"), this);
            _randomEffect = clamped;
        }

        _lastScale = 0f;
        _firstScale = FirstScale;
        _scaleChanged = ScaleChanged;
        _destroyObject = DestroyObject;
        PlayerMark.ScaleEvent.Add(_firstScale);
        LevelInfo.FinishReachedEvent.Add(_destroyObject);
    }

    protected override void OnDestroy()
    {
        if (_firstScale is not null)
        {
            PlayerMark.ScaleEvent.Remove(_firstScale);
            PlayerMark.ScaleEvent.Remove(_scaleChanged!);
            LevelInfo.FinishReachedEvent.Remove(_destroyObject!);
        }
    }

    protected override void Update()
    {
        if (_flyDelayed && _comboEnded <= World.Time.Time)
        {
            ShowFly();
        }
    }

    /// <summary>Destroys the pop-up's object with every text cloned under it.</summary>
    public void DestroyObject() => World.Destroy(GameObject);

    // A callback added during a raise runs from the next raise on, so this event is not counted twice.
    private void FirstScale(float newScale)
    {
        _lastScale = newScale;
        PlayerMark.ScaleEvent.Remove(_firstScale!);
        PlayerMark.ScaleEvent.Add(_scaleChanged!);
    }

    private void ScaleChanged(float newValue)
    {
        if (newValue > _lastScale)
        {
            UpdateCombo(newValue - _lastScale);
        }

        _lastScale = newValue;
    }

    private void UpdateCombo(float addedValue)
    {
        var now = World.Time.Time;
        var points = _coefficient * World.Random.Range(1f, _randomEffect) * addedValue;
        if (_comboEnded > now)
        {
            _comboCount = points + _comboCount;
        }
        else
        {
            if (_flyDelayed)
            {
                ShowFly();
            }

            CreateNewText();
            _comboCount = points;
        }

        if (_valueText is not null)
        {
            _valueText.Text = CountText(_comboCount);
        }

        if (_aniText is { IsPlaying: false } && _aniUpdated is not null)
        {
            _aniText.Play(_aniUpdated.Name);
        }

        _comboEnded = now + _comboTime;
        _flyDelayed = true;
    }

    private void CreateNewText()
    {
        _aniText = null;
        _valueText = null;
        if (_animatedTextEtalon is null || _animatedTextEtalon.IsDestroyed)
        {
            return;
        }

        var text = Reuse() ?? Clone(_animatedTextEtalon);
        _aniText = text.Player;
        _valueText = text.Labels.Count > 1 ? text.Labels[1] : null;
        text.Root.SetActive(true);
    }

    private PooledText Clone(ClipPlayer template)
    {
        var clone = World.Instantiate(template.GameObject, Transform);
        var text = new PooledText(clone, clone.GetComponent<ClipPlayer>());
        clone.GetComponentsInChildren(text.Rects, includeInactive: true);
        clone.GetComponentsInChildren(text.Labels, includeInactive: true);
        _texts.Add(text);
        return text;
    }

    /// <summary>A text that has finished hiding, put back as the template has it; null when every text is in use.</summary>
    private PooledText? Reuse()
    {
        var template = _animatedTextEtalon!.GameObject;
        if (_templateRects.Count == 0 && _templateLabels.Count == 0)
        {
            template.GetComponentsInChildren(_templateRects, includeInactive: true);
            template.GetComponentsInChildren(_templateLabels, includeInactive: true);
        }

        foreach (var text in _texts)
        {
            if (text.Root.IsDestroyed || text.Root.ActiveSelf || text.Rects.Count != _templateRects.Count || text.Labels.Count != _templateLabels.Count)
            {
                continue;
            }

            // The clips move, fade and size the text: undo all of it.
            for (var i = 0; i < _templateRects.Count; i++)
            {
                var from = _templateRects[i];
                var to = text.Rects[i];
                (to.anchorMin, to.anchorMax, to.pivot, to.offsetMin, to.offsetMax) = (from.anchorMin, from.anchorMax, from.pivot, from.offsetMin, from.offsetMax);
            }

            for (var i = 0; i < _templateLabels.Count; i++)
            {
                var from = _templateLabels[i];
                var to = text.Labels[i];
                (to.Text, to.fontSize, to.color, to.shadowColor) = (from.Text, from.fontSize, from.color, from.shadowColor);
            }

            text.Player?.Stop();
            text.Root.Transform.SetAsLastSibling();
            return text;
        }

        return null;
    }

    private sealed class PooledText(GameObject root, ClipPlayer? player)
    {
        public GameObject Root { get; } = root;

        public ClipPlayer? Player { get; } = player;

        public List<UiRect> Rects { get; } = new(2);

        public List<Label> Labels { get; } = new(2);
    }

    private void ShowFly()
    {
        _flyDelayed = false;
        if (_aniText is { IsDestroyed: false } && _aniHide is not null)
        {
            _aniText.Play(_aniHide.Name);
        }
    }

    /// <summary>The count with the pattern "0": rounded half away from zero, no separators.</summary>
    internal static string CountText(float count)
    {
        var rounded = MathF.Round(count, MidpointRounding.AwayFromZero);
        if (rounded >= 0f && rounded < CachedNumbers)
        {
            return NumberTexts[(int)rounded];
        }

        return rounded.ToString("0", Formats.EnUs);
    }
}
