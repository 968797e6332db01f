using Quml.EndToEnd.Tests;

namespace Quml.Release.Tests;

/// <summary>What the game scene looks like from the dock: sky above the hills, the lake's water below them.</summary>
public static class Pictures
{
    static bool Sky((byte R, byte G, byte B) p) => p.B > 170 && p.B > p.R + 30;

    static bool Water((byte R, byte G, byte B) p) => p.R is > 30 and < 150 && p.G is > 70 and < 190 && p.B is > 80 and < 200 && p.G > p.R + 10 && Math.Abs(p.G - p.B) < 45;

    public static void AssertGameScene(string file)
    {
        var picture = Screenshot.Read(file);
        var sky = picture.Share(0.04, 0.12, Sky);
        var water = picture.Share(0.5, 0.85, Water);
        Assert.True(sky > 0.5 && water > 0.5, $"{file}: sky {sky:P0} of the top band, water {water:P0} of the lower half");
    }
}
