using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Crash;

/// <summary>A table of tests that open the app's window on a virtual display; skipped, with the reason, where Xvfb is missing.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (ExternalTools.Find("Xvfb") is null)
        {
            Skip = "Xvfb is not installed (Debian package xvfb); the window cannot be opened.";
        }
    }
}
