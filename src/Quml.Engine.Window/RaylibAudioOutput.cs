using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quml.Engine;

/// <summary>
/// The machine's sound device: one stereo float stream that the engine's mixer refills a block at a time from the
/// main thread. Where no device can be opened (a server, a container without sound) <see cref="OpenOrSilent"/>
/// gives the silent output instead, so the game runs the same without sound.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    // About 23 ms a block at 44.1 kHz: the device plays one while the next frame refills the other.
    const int BlockFrames = 1024;
    const int Rate = 44_100;
    static bool s_open;
    AudioStream _stream;
    bool _disposed;

    RaylibAudioOutput()
    {
        Rl.SetAudioStreamBufferSizeDefault(BlockFrames);
        _stream = Rl.LoadAudioStream(Rate, 32, 2);
        Rl.PlayAudioStream(_stream);
    }

    /// <summary>Opens the sound device, or says why not and gives the silent output.</summary>
    public static IAudioOutput OpenOrSilent(out string reason)
    {
        reason = "";
        if (s_open)
        {
            reason = "the sound device is already in use in this process";
            return new SilentAudioOutput(Rate);
        }
        if (Environment.GetEnvironmentVariable("QUML_NO_SOUND") is { Length: > 0 })
        {
            reason = "QUML_NO_SOUND is set";
            return new SilentAudioOutput(Rate);
        }
        // Without a sound card the sound library and the system's sound layer each print screens of errors; the app
        // says it in one line instead, so both are quiet while the device opens.
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        QuietAlsa.Install();
        try
        {
            Rl.InitAudioDevice();
        }
        finally
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Rl.IsAudioDeviceReady())
        {
            reason = "no sound device could be opened";
            return new SilentAudioOutput(Rate);
        }
        s_open = true;
        return new RaylibAudioOutput();
    }

    public int SampleRate => Rate;

    public bool IsSilent => false;

    public int FramesWanted(double elapsedSeconds) => !_disposed && Rl.IsAudioStreamProcessed(_stream) ? BlockFrames : 0;

    public unsafe void Write(ReadOnlySpan<float> stereo)
    {
        if (_disposed || stereo.IsEmpty) return;
        fixed (float* data = stereo) Rl.UpdateAudioStream(_stream, data, stereo.Length / 2);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
        s_open = false;
    }
}
