using RibbonRoll.Engine;

// The engine keeps its settings public and everything else private, so public is the mark.
[assembly: PublicFieldsAreSettings]

namespace RibbonRoll.Engine;

/// <summary>
/// Declares that in this assembly every public instance field is a setting without a <see cref="SettingAttribute"/>
/// of its own, unless it is marked <see cref="NonSerializedAttribute"/> (non-public fields still need the mark). The engine declares it; game assemblies should not, so that a
/// field is offered to designers only when it is marked.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class PublicFieldsAreSettingsAttribute : Attribute;
