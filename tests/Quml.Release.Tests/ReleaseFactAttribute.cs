namespace Quml.Release.Tests;

/// <summary>
/// A test of the release archives: it needs the folder that scripts/release-smoke.sh makes (QUML_RELEASE_DIST), and
/// is skipped, saying so, in a plain test run, which builds no release.
/// </summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ReleaseDist.Variable)))
            Skip = $"needs the release archives: scripts/release-smoke.sh builds them and runs these tests ({ReleaseDist.Variable})";
    }
}

/// <summary>A table of release tests, skipped like <see cref="ReleaseFactAttribute"/>.</summary>
public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    public ReleaseTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ReleaseDist.Variable)))
            Skip = $"needs the release archives: scripts/release-smoke.sh builds them and runs these tests ({ReleaseDist.Variable})";
    }
}
