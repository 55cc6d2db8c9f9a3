using System.Numerics;
using platform;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Rendering;
using Shared;

namespace Morvane;

/// <summary>
/// A colour well on the track. The wells of a level are used one after the other in the order of their world z:
/// only the first is shown at the start, and spending a well shows the next. A spent well stays visible but can
/// no longer be used. A restart shows the first well again and hides the rest.
/// <para>
/// The order lives in the class-wide <see cref="_ActivationList"/> (in the world's <see cref="GameContext"/>),
/// filled as wells are created and emptied as they are destroyed, so the wells of the next level start from an
/// empty list. Main thread only.
/// </para>
/// </summary>
public sealed class WellColoring : Component
{
    /// <summary>The wells of the loaded level by their world z when created, nearest the start first.</summary>
    internal static SortedList<float, WellColoring> _ActivationList => GameContext.Current.WellActivationList;

    [Setting] internal Material? _materialWell;
    [Setting] internal ParticleSystem[] _particalSystems = [];
    [Setting] internal Vector4 _color = Vector4.One;
    [Setting] internal MeshRenderer? _viewRender;
    [Setting] internal MeshRenderer? _applyRender;

    /// <summary>True while the well can be used.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Spends the well, shows the next one and hands over the colour of <see cref="_applyRender"/>'s material.</summary>
    public Vector4 GetColor()
    {
        ShowNextWell();
        IsActive = false;
        Haptic.Success();
        // Reading the shared material gives the same colour as an own copy would, without making one.
        return _applyRender?.GetSharedMaterial(0)?.Color ?? _color;
    }

    public void HideWell()
    {
        IsActive = false;
        GameObject.SetActive(false);
    }

    public void ShowWell()
    {
        IsActive = true;
        GameObject.SetActive(true);
    }

    public void ShowNextWell()
    {
        var index = _ActivationList.IndexOfValue(this);
        if (index >= 0 && index + 1 < _ActivationList.Count)
        {
            _ActivationList.Values[index + 1].ShowWell();
        }
    }

    /// <summary>Tints this well's effects through their own particle materials.</summary>
    public void SetEffectColor(Vector4 color)
    {
        foreach (var effect in _particalSystems)
        {
            if (effect is not null)
            {
                effect.Material.Color = color;
            }
        }
    }

    /// <summary>Restart handler: the first well is shown again, the others hidden.</summary>
    public void OnRestart()
    {
        if (_ActivationList.Count > 0 && ReferenceEquals(_ActivationList.Values[0], this))
        {
            ShowWell();
        }
        else
        {
            HideWell();
        }
    }

    protected override void Awake()
    {
        // While the level loads, not when the well first shows: a material changed in a frame rebuilds the static
        // scenery buffers the well's basin is in.
        if (_materialWell is not null && _viewRender is not null)
        {
            var material = _materialWell.Clone();
            material.Name = _materialWell.Name + " (Well)";
            material.Color = _color;
            _viewRender.SharedMaterial = material;
        }

        if (_ActivationList.Count > 0)
        {
            _ActivationList.Values[0].HideWell();
        }

        _ActivationList.Add(FreeKey(Transform.Position.Z), this);
        HideWell();
        _ActivationList.Values[0].ShowWell();
    }

    protected override void Start()
    {
        SetEffectColor(_color);
        LevelInfo.RestartEvent.Add(OnRestart);
    }

    protected override void OnDestroy()
    {
        LevelInfo.RestartEvent.Remove(OnRestart);
        // Only this well leaves the order: once a level's wells are all gone the list is empty, and a well of the
        // next level created before the last old one is destroyed keeps its place.
        var index = _ActivationList.IndexOfValue(this);
        if (index >= 0)
        {
            _ActivationList.RemoveAt(index);
        }
    }

    /// <summary>
    /// The list holds one well per key. A second well at the same z goes just after the first (the next float up)
    /// instead of failing, so both are used, in creation order; the level should space them out.
    /// </summary>
    private float FreeKey(float z)
    {
        var key = z;
        if (!_ActivationList.ContainsKey(key))
        {
            return key;
        }

        while (_ActivationList.ContainsKey(key))
        {
            key = MathF.BitIncrement(key);
        }

        GameLog.Warning(
            "Colour well '" + GameObject.Name + "' has the same z " + z.ToString("0.###", Formats.EnUs) +
            " as '" + _ActivationList[z].GameObject.Name + "'; it is used after it.",
            this);
        return key;
    }
}
