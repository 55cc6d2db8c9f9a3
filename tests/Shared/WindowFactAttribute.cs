namespace RibbonRoll.Tests;

/// <summary>
/// A test that opens a real window. It runs where a display is available (CI runs the suite under a virtual
/// display) and is skipped with a reason elsewhere. Window tests share one collection because raylib has one
/// window per process; the collection holds the display open (<see cref="TestDisplay"/>) while they run.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    // Each window test opens and closes raylib's window, and closing unloads the GL library. A later window
    // in the same process could then call into the old, unmapped copy (a crash seen in InitWindow when the
    // tests run side by side and the library came back at another address). Held open here, it stays put.
    static WindowFactAttribute()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out _);
        }
    }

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
