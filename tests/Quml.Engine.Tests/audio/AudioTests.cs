/*
 * Tests sound playback through a running engine and the reading and writing of WAV data. The
 * playback tests start generated tones on an AudioSource, advance the engine by frames of a given
 * length, and then read the source's state, the count of active voices and what the silent output
 * recorded. The WAV tests need no playback: they round-trip a tone, or decode small files built
 * byte by byte in Wav.
 */
using System.Buffers.Binary;

namespace Quml.Engine.Tests;

[Collection("engine")]
public sealed class AudioTests : EngineTest
{
    /// <summary>
    /// The cast holds only while the test engine runs on the silent output; another output would
    /// throw here.
    /// </summary>
    SilentAudioOutput Output => (SilentAudioOutput)Engine.Audio.Output;

    /// <summary>
    /// A 440 Hz sine, interleaved with the same value in each channel; 0.1 seconds at 22,050 Hz
    /// gives 2205 frames.
    /// </summary>
    static AudioClip Tone(double seconds, int rate = 22_050, int channels = 1, float level = 0.5f)
    {
        var frames = (int)(seconds * rate);
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++) samples[i * channels + c] = level * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        return new AudioClip("tone", samples, rate, channels);
    }

    AudioSource NewSource() => new SceneObject("speaker").AddComponent<AudioSource>();

    [Fact]
    public void AClipPlaysForItsLengthOnTheSilentOutputThenEnds()
    {
        var source = NewSource();
        source.Clip = Tone(0.5);
        source.Play();
        // Four frames reach 0.4 of the clip's 0.5 seconds; the two after that pass its end.
        RunFrames(4, 0.1);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.ClipTime, 0.35, 0.45);
        RunFrames(2, 0.1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, Engine.Audio.ActiveVoices);
        // Half a second of sound at the output's rate, resampled from the clip's.
        Assert.InRange(Output.AudibleFrames, 0.49 * Output.SampleRate, 0.51 * Output.SampleRate);
        Assert.InRange(Output.Peak, 0.45f, 0.5f);
    }

    [Fact]
    public void ALoopPlaysUntilStoppedAndOneShotsPlayOverIt()
    {
        var source = NewSource();
        source.Clip = Tone(0.2);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Tone(0.1), 0.5f);
        // After 0.05 seconds both the 0.2 second loop and the 0.1 second one-shot still sound,
        // each as its own voice.
        RunFrames(1, 0.05);
        Assert.Equal(2, Engine.Audio.ActiveVoices);
        RunFrames(10, 0.1);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, Engine.Audio.ActiveVoices); // the one-shot ended, the loop goes on
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, Engine.Audio.ActiveVoices);
    }

    [Fact]
    public void MuteSilencesAndADestroyedSourceStopsItsSounds()
    {
        var source = NewSource();
        source.Mute = true;
        source.Clip = Tone(1);
        source.Play();
        // A muted source stays silent although its clip was started.
        RunFrames(3, 0.1);
        Assert.Equal(0, Output.AudibleFrames);
        source.Mute = false;
        source.PlayOneShot(Tone(1));
        RunFrames(1, 0.1);
        Assert.True(Output.AudibleFrames > 0);
        // Both sounds last a second and are far from their end, so only the destruction can bring
        // the voices to zero.
        GameEngine.Destroy(source.SceneObject);
        RunFrames(1, 0.1);
        Assert.Equal(0, Engine.Audio.ActiveVoices);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(1, 44_100)]
    [InlineData(2, 22_050)]
    public void WavFilesRoundTripAt16Bits(int channels, int rate)
    {
        var clip = Tone(0.05, rate, channels, 0.8f);
        var back = WavFile.Read("t.wav", WavFile.Write(clip.Samples, rate, channels));
        Assert.Equal((rate, channels, clip.Frames), (back.SampleRate, back.Channels, back.Frames));
        // One 16-bit step is about 0.00003, so the tolerance allows roughly three steps of
        // rounding.
        for (var i = 0; i < clip.Samples.Length; i++) Assert.Equal(clip.Samples[i], back.Samples[i], tolerance: 1e-4);
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives 127/128 = 0.992; 24-bit ones are signed
    /// and little-endian, so 00 00 80 is -1. Format 3 holds 32-bit floats.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 0.992f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0x7F }, new[] { -1f, 1f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0x80, 0x3F, 0, 0, 0, 0xBF }, new[] { 1f, -0.5f })]
    public void OtherSampleFormatsDecode(int format, int bits, byte[] data, float[] expected)
    {
        var clip = WavFile.Read("t.wav", Wav(format, 1, bits, data));
        Assert.Equal(expected.Length, clip.Samples.Length);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 2);
    }

    /// <summary>
    /// Each text must appear in the error message. The second file loses two of the four data bytes
    /// its header declares; the last is cut at byte 36, just before the data chunk.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "not a WAV file", "RIFX0000WAVE"u8.ToArray() },
        { "runs past the end", Wav(1, 1, 16, new byte[4])[..^2] },
        { "3 channels", Wav(1, 3, 16, new byte[6]) },
        { "sample format 2", Wav(2, 1, 16, new byte[2]) },
        { "no sample data", Wav(1, 1, 16, new byte[2])[..36] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void MalformedWavFilesAreInvalidData(string why, byte[] wav)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read("bad.wav", wav));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void AClipComesFromABundlesAudioAsset()
    {
        var wav = WavFile.Write(Tone(0.1).Samples, 22_050, 1);
        Assert.Equal(2205, AudioClip.FromAsset(new AudioAsset("Assets/Sounds/splash.wav", "wav", wav)).Frames);
        // The bytes are the same valid WAV, so the refusal comes from the asset's format or name
        // and not from its content.
        Assert.Throws<NotSupportedException>(() => AudioClip.FromAsset(new AudioAsset("Assets/Sounds/splash.ogg", "ogg", wav)));
    }

    /// <summary>
    /// Builds a 44-byte header followed by the samples. The byte rate at 28 and the block align at
    /// 32 stay zero, so the cases that must decode also show that the reader does not depend on
    /// them.
    /// </summary>
    static byte[] Wav(int format, int channels, int bits, byte[] data)
    {
        var wav = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size counts everything after its own field: the remaining 36 header bytes plus
        // the data.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), (short)bits);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), data.Length);
        data.CopyTo(wav, 44);
        return wav;
    }
}
