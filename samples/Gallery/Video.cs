using System.Diagnostics;
using System.Numerics;
using Quml.Engine;

namespace Quml.Samples;

/// <summary>
/// Video: a video player decoding a clip (colour bars made once by ffmpeg, looping) into a texture, shown on a screen
/// standing in the 3D scene. The player prepares the clip on a worker and shows its pictures as the engine's clock
/// runs; without ffmpeg the sample says so and shows an empty screen.
/// </summary>
public sealed class Video : Sample
{
    public override string Name => "video";

    public override string Summary => "a video player showing a clip on a screen in the scene";

    VideoPlayer? _player;
    MeshRenderer? _screen;

    public override bool Ready => _player is { IsPrepared: true } || _player is null;

    public override void Build(GameEngine engine)
    {
        LookingAt(new Vector3(0, 1.2f, -5), new Vector3(0, 1, 0));
        Sun(new Vector3(0.2f, -1, 0.5f));
        Place("Floor", Primitives.Plane(10, 10), new Color(0.3f, 0.32f, 0.3f, 1), Vector3.Zero);
        // The screen: a plane stood up to face the camera (a plane faces up; a quarter turn about x faces it to -z).
        _screen = new SceneObject("Screen").AddComponent<MeshRenderer>();
        _screen.Mesh = Primitives.Plane(3.2f, 1.8f);
        _screen.Material = StandardShaders.UnlitMaterial(Color.Black, name: "screen");
        _screen.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        _screen.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

        var clip = Clip();
        if (clip is null) return;
        _player = _screen.SceneObject.AddComponent<VideoPlayer>();
        _player.Source = VideoSource.Url;
        _player.Url = clip;
        _player.PrepareCompleted += p =>
        {
            _screen.Material!.Color = Color.White;
            _screen.Material.MainTexture = p.Texture;
        };
        _player.LoopPointReached += p => p.Play();
        _player.Play();
    }

    /// <summary>
    /// A two-second clip of colour bars, made once into the temporary folder; null without ffmpeg. It is MPEG-4 video,
    /// which the media library's own FFmpeg decodes (it carries only the decoders of the content's clips).
    /// </summary>
    static string? Clip()
    {
        var path = Path.Combine(Path.GetTempPath(), "quml-sample-bars-mpeg4.mp4");
        if (File.Exists(path)) return path;
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-y", "-loglevel", "error", "-f", "lavfi", "-i", "smptebars=s=320x180:d=2:r=30", "-c:v", "mpeg4", "-q:v", "1", "-pix_fmt", "yuv420p", path + ".tmp.mp4" }) info.ArgumentList.Add(a);
        try
        {
            using var ffmpeg = Process.Start(info)!;
            ffmpeg.WaitForExit(30_000);
            if (ffmpeg.ExitCode != 0) throw new InvalidOperationException(ffmpeg.StandardError.ReadToEnd());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            GameEngine.Log.Warning("video sample: no clip (ffmpeg is needed to make it): " + e.Message);
            return null;
        }
        File.Move(path + ".tmp.mp4", path, true);
        return path;
    }
}
