namespace ZekBall.EndToEnd.Tests.Support;

/// <summary>A test that needs a window: skipped, with the reason, when there is no DISPLAY and no Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!XvfbDisplay.Available)
        {
            Skip = "needs an X display: set DISPLAY or install Xvfb (bash .ci/run installs it)";
        }
        else if (!File.Exists(ZekballProcess.DllPath))
        {
            Skip = "zekball.dll is not next to the tests; build the solution first";
        }
    }
}
