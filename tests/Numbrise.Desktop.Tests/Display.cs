namespace Numbrise.Desktop.Tests;

/// <summary>Whether this run can open windows, and what a render test does when it cannot.</summary>
public static class Display
{
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>CI promises a display (test.sh runs under xvfb-run): there a missing one is a failure.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("CI") == "true";

    public static void Require()
    {
        if (!Available) Assert.Fail("CI is true but DISPLAY is not set: render tests must run under a display (xvfb-run)");
    }
}

/// <summary>A fact that needs a display: skipped without one, except in CI, where it runs and fails.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available && !Display.Required) Skip = "no display";
    }
}

/// <summary>The theory form of <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.Available && !Display.Required) Skip = "no display";
    }
}
