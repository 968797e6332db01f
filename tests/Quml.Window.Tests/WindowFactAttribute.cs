using Quml.Engine;

namespace Quml.Window.Tests;

using Color = Quml.Engine.Color;
using Shader = Quml.Engine.Shader;

/// <summary>A test that needs a real window: skipped, saying why, only when no display can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.CanOpenDisplay(out var reason))
            Skip = $"no display ({reason}); run under xvfb-run, as scripts/run-tests.sh does";
    }
}
