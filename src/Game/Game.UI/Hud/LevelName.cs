using platform;
using RibbonRoll.Engine;
using RibbonRoll.Engine.UI;
using Shared;

namespace Game.UI;

/// <summary>Writes the stored level number into a label through an authored composite format, once per scene load.</summary>
public sealed class LevelName : Component
{
    [Setting] internal string _format = "{0}";
    [Setting] internal Label? _label;

    protected override void Start()
    {
        if (_label is null)
        {
            return;
        }

        var id = LevelInfo.LevelId;
        try
        {
            _label.Text = string.Format(Formats.EnUs, _format ?? "{0}", id);
        }
        catch (FormatException)
        {
            GameLog.Warning($"LevelName on '{GameObject.Name}': format '{_format}' is not a composite format, showing the bare number", this);
            _label.Text = id.ToString(Formats.EnUs);
        }
    }
}
