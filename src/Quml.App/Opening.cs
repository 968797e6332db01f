using System.Collections;
using Quml.Engine;

namespace Quml.App;

/// <summary>
/// The opening logo in front of the start scene: a short built-in clip played through <see cref="VideoPlayerEx"/>
/// on a canvas above everything else, timed by <see cref="CGPlayer"/> with its logo object set. A press skips it.
/// It survives the switch to the game scene, so a warm launch that is quicker than the clip still shows it whole.
/// </summary>
public static class Opening
{
    /// <summary>The built-in clip, under Video/ of the built-in resources.</summary>
    public const string ClipName = "logo.mp4";

    /// <summary>Canvas order above the start scene's screen and the update panel.</summary>
    public const int SortingOrder = 1000;

    public static SceneObject Add()
    {
        var root = new SceneObject("Opening", rectTransform: true);
        ((RectTransform)root.Transform).Fill();
        root.KeepAcrossSceneLoads();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var backdrop = new SceneObject("backdrop", rectTransform: true);
        backdrop.Transform.SetParent(root.Transform);
        ((RectTransform)backdrop.Transform).Fill();
        backdrop.AddComponent<Image>().Color = new Color(0.02f, 0.11f, 0.16f, 1f);
        var logo = new SceneObject("ovlogo", rectTransform: true);
        logo.Transform.SetParent(root.Transform);
        logo.AddComponent<Image>().Color = Color.White;

        var sound = root.AddComponent<AudioSource>();
        var video = root.AddComponent<VideoPlayerEx>();
        video.audioSource = sound;
        video.cancelOnInput = true;
        root.AddComponent<CGPlayer>().m_ovlogo = logo;
        root.AddComponent<OpeningLogo>();
        return root;
    }
}

/// <summary>
/// Plays the opening clip, shows its pictures fitted to the screen, and takes the pictures away when it ends; the
/// object itself goes once the opening's timing is over as well.
/// </summary>
public sealed class OpeningLogo : ScriptComponent
{
    VideoPlayer? _player;
    Image? _logo;

    /// <summary>True once the clip has ended, was skipped or could not play.</summary>
    public bool Ended { get; private set; }

    protected override void OnStart()
    {
        _player = GetComponent<VideoPlayer>();
        _logo = SceneObject.Transform.Find("ovlogo")?.SceneObject.GetComponent<Image>();
        if (BuiltInResources.Find("Video/" + Path.GetFileNameWithoutExtension(Opening.ClipName)) is null)
        {
            // A build without ffmpeg ships no clip: the opening keeps only its timing.
            GameLogger.Log("opening: no built-in clip, skipped");
            Finish();
            return;
        }
        var routine = GetComponent<VideoPlayerEx>()!.PlayVideoClip(Opening.ClipName);
        if (routine is null)
        {
            Finish();
            return;
        }
        StartRoutine(WaitFor(routine));
    }

    IEnumerator WaitFor(Routine routine)
    {
        yield return routine;
        Finish();
    }

    protected override void OnLateUpdate()
    {
        if (Ended || !_logo.Exists() || !_player.Exists()) return;
        var texture = _player.Texture;
        if (!texture.Exists() || _player.Width == 0) return;
        _logo.Texture = texture;
        // Fit the picture inside the screen, keeping its shape; the backdrop fills the rest.
        var screenW = Math.Max(1, GameEngine.Current.ScreenWidth);
        var screenH = Math.Max(1, GameEngine.Current.ScreenHeight);
        var scale = Math.Min((float)screenW / _player.Width, (float)screenH / _player.Height);
        var rect = (RectTransform)_logo.Transform;
        rect.AnchorMin = rect.AnchorMax = new(0.5f, 0.5f);
        var half = new System.Numerics.Vector2(_player.Width * scale / 2, _player.Height * scale / 2);
        rect.OffsetMin = -half;
        rect.OffsetMax = half;
    }

    protected override void OnUpdate()
    {
        if (CGPlayer.s_isCGPlayerScene) return;
        // The opening's timing decides its length: a clip that a slow machine has not finished by then is cut, so
        // the player never waits on the logo longer than the sequence says.
        if (!Ended)
        {
            if (_player.Exists()) _player.Stop();
            Finish();
        }
        // The timing component lives on this object: the object goes once the opening's time is over.
        GameEngine.Destroy(SceneObject);
    }

    void Finish()
    {
        if (Ended) return;
        Ended = true;
        foreach (var child in SceneObject.Transform.Children.ToArray()) GameEngine.Destroy(child.SceneObject);
        if (GetComponent<Canvas>() is { } canvas) canvas.Enabled = false;
    }
}
