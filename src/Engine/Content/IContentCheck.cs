namespace RibbonRoll.Engine;

/// <summary>
/// A component whose settings must agree with the content around it, such as a scene index that has to fall
/// inside the scene list. The loader asks it when a scene or template is planned, before anything is created,
/// and <c>validate</c> asks it for every file it checks; both hand it the same instance the settings written in
/// content would make, so the two always report the same problems. Problems are logged and do not stop the
/// load: the component is created as written and meets them at run time too.
/// </summary>
/// <remarks>
/// The instance is made for the check alone: it belongs to no object and no world, its creation hooks never
/// run, and references to other objects are null. Read this component's own fields only.
/// </remarks>
public interface IContentCheck
{
    /// <summary>What is wrong with this component's settings given the scene list (in order, scene 0 first); nothing when all is well.</summary>
    IEnumerable<SettingProblem> CheckContent(IReadOnlyList<SceneEntry> scenes);
}

/// <summary>
/// One problem of a setting: the field's name as written in content, and why. The name may go on into the
/// setting (<c>"_sections[2].length"</c>) to point at one element or field of it.
/// </summary>
public sealed record SettingProblem(string Setting, string Message);
