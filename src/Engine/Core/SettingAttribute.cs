namespace RibbonRoll.Engine;

/// <summary>
/// Marks a field of a component, asset or nested value as a setting: authored data that content files may set,
/// that the schema offers to designers, and that a clone copies from its template. A field without it is runtime
/// state (written by code, never by content; a clone starts it as a new component does), unless its assembly
/// declares <see cref="PublicFieldsAreSettingsAttribute"/> and the field is public. So forgetting the mark hides an
/// authored field from designers, which the loader reports at once; it never exposes a field the code writes.
/// The field must still be an instance field, not readonly, of a type content can write.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class SettingAttribute : Attribute;
