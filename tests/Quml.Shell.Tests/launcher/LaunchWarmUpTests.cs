namespace Quml.Shell.Tests;

/// <summary>What the app gets ready before its window opens: it must do its work, and never stop a launch.</summary>
public sealed class LaunchWarmUpTests
{
    [Fact]
    public async Task TheInMemoryRequestIsAnsweredWholeWithoutLeavingTheProcess()
    {
        // A stack that could not take the canned reply would lose the help without a word; a socket is never opened.
        Assert.True(await LaunchWarmUp.WarmHttpAsync());
    }

    [Fact]
    public void AProfileFolderThatCannotBeMadeOnlyLosesTheProfile()
    {
        var dir = Directory.CreateTempSubdirectory("quml-warm-").FullName;
        try
        {
            // A file where the profile's folder would go.
            File.WriteAllText(Path.Combine(dir, LaunchWarmUp.ProfileFolder), "");
            Assert.False(LaunchWarmUp.StartProfile(dir));
            LaunchWarmUp.Start(dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
