namespace Quml.Window.Tests;

/// <summary>A table of cases that needs a real window: skipped, saying why, only when no display can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Quml.Engine.DisplayProbe.CanOpenDisplay(out var reason))
            Skip = $"no display ({reason}); run under xvfb-run, as scripts/run-tests.sh does";
    }
}
