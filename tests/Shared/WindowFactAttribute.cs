namespace RibbonRoll.Tests;

/// <summary>
/// A test that opens a real window. It runs where a display is available (CI runs the suite under a virtual
/// display) and is skipped with a reason elsewhere. Window tests share one collection because raylib has one
/// window per process; the collection holds the display open (<see cref="TestDisplay"/>) while they run.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display: run under xvfb-run";
        }
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<TestDisplay>;
