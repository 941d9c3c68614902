using Veltaro.IntegrationTests.Support;

namespace Veltaro.IntegrationTests.Desktop;

/// <summary>A test that opens the app's window on a virtual display; skipped, with the reason, where Xvfb is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (ExternalTools.Find("Xvfb") is null)
        {
            Skip = "Xvfb is not installed (Debian package xvfb); the window cannot be opened.";
        }
    }
}
