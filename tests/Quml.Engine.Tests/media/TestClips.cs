using System.Diagnostics;

namespace Quml.Engine.Tests.Media;

/// <summary>
/// Small clips made with the system's ffmpeg command for the media tests: 64 × 48 at 10 pictures a second for one
/// second. The first half second shows lime over red (top half lime), the second half blue; the sound is a
/// 440 Hz tone, mono at 8000 Hz.
/// </summary>
public sealed class TestClips : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("quml-clips-").FullName;

    public TestClips()
    {
        Clip = Path.Combine(Dir, "bars.mp4");
        Make(Clip,
            "-f", "lavfi", "-i",
            "color=c=red:s=64x48:r=10:d=0.5,drawbox=x=0:y=0:w=64:h=24:color=lime:t=fill[a];color=c=blue:s=64x48:r=10:d=0.5[b];[a][b]concat=n=2:v=1:a=0[out0]",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=8000:duration=1",
            "-c:v", "mpeg4", "-q:v", "1", "-pix_fmt", "yuv420p", "-c:a", "aac", "-ac", "1");
        Corrupt = Path.Combine(Dir, "corrupt.mp4");
        var noise = new byte[4096];
        new Random(7).NextBytes(noise);
        File.WriteAllBytes(Corrupt, noise);
    }

    public string Clip { get; }

    public string Corrupt { get; }

    static void Make(string output, params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-y", .. args, output]) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
    }

    public void Dispose() => Directory.Delete(Dir, true);
}
