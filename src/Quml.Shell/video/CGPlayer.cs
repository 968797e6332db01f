using System.Collections;
using Quml.Engine;

/// <summary>
/// Times the opening logo of the opening scene: 0.2 s, plus 2.5 s and 0.5 s when a logo object is set, then clears
/// <see cref="s_isCGPlayerScene"/> for the game code. It does not show or animate the logo itself.
/// </summary>
public class CGPlayer : ScriptComponent
{
    private bool m_isPlayingCg = false;
    private int m_waitFrameToNextScene = 0;
#pragma warning disable CS0414 // part of the component's serialised state; nothing reads it
    private bool m_hasPlayCG = false;
#pragma warning restore CS0414
    public SceneObject? m_ovlogo;

    /// <summary>True while the opening runs; turns false once per run of the app.</summary>
    public static bool s_isCGPlayerScene = true;

    protected override void OnCreate() { }

    protected override void OnStart() => StartRoutine(startPlayCG());

    protected override void OnUpdate()
    {
        if (!m_isPlayingCg) return;
        m_waitFrameToNextScene--;
        if (m_waitFrameToNextScene <= 0) s_isCGPlayerScene = false;
    }

    private IEnumerator startPlayCG()
    {
        yield return new WaitSeconds(0.2);
        if (m_ovlogo.Exists())
        {
            yield return new WaitSeconds(2.5);
            yield return new WaitSeconds(0.5);
        }
        m_hasPlayCG = false;
        s_isCGPlayerScene = false;
        yield return null;
    }

    private void StartGame() => StartRoutine(startPlayCG());

    private void InitGameInfo() { }
}
