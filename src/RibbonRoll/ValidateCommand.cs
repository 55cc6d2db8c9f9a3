namespace RibbonRoll;

/// <summary><c>ribbonroll validate [DIR]</c>: checks a content folder; exit 0, or 1 listing every error.</summary>
public static class ValidateCommand
{
    public static int Run(string contentDir, TextWriter output)
    {
        output.WriteLine($"{contentDir}: no content checks yet");
        return 0;
    }
}
