/*
 * Passes the folder and the game's component assemblies to the content validator, then turns the
 * returned errors into output lines and an exit code.
 */
using RibbonRoll.Engine.Content;

namespace RibbonRoll;

/// <summary><c>ribbonroll validate [DIR]</c>: checks a content folder; exit 0, or 1 listing every error.</summary>
public static class ValidateCommand
{
    public static int Run(string contentDir, TextWriter output)
    {
        var errors = ContentValidator.Validate(contentDir, GameSession.ComponentAssemblies);
        foreach (var error in errors)
        {
            output.WriteLine(error.ToString());
        }

        // Written even when nothing is wrong; one error reads "1 error", two "2 errors".
        output.WriteLine(errors.Count == 0 ? $"{contentDir}: no errors" : $"{contentDir}: {errors.Count} error{(errors.Count == 1 ? "" : "s")}");
        return errors.Count == 0 ? 0 : 1;
    }
}
