using System.Text;

namespace Quml.Game;

/// <summary>The lake's zones sampled on a grid of square cells for the rules: one letter a cell, row by row from z0.</summary>
public sealed record ZoneGrid(float X0, float Z0, float Cell, int Columns, int Rows, string Letters)
{
    /// <summary>The zones of <see cref="LakeShape"/> over the lake at a cell size of <paramref name="cell"/> metres.</summary>
    public static ZoneGrid OfLake(float cell = 0.5f)
    {
        const float half = 45;
        var n = (int)(2 * half / cell);
        var letters = new StringBuilder(n * n);
        for (var row = 0; row < n; row++)
        {
            for (var col = 0; col < n; col++)
            {
                var zone = LakeShape.Habitat(-half + (col + 0.5f) * cell, -half + (row + 0.5f) * cell);
                letters.Append(zone switch { "shallow" => 's', "reeds" => 'r', "deep" => 'd', _ => '.' });
            }
        }
        return new ZoneGrid(-half, -half, cell, n, n, letters.ToString());
    }
}
