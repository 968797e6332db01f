/*
 * Exercises XorDecryptStream, a read-only, seekable stream that hides a scrambled file's header
 * and unscrambles the data as it is read, while files without a full header pass through
 * unchanged. Most tests build a file with Scrambled, open it through Open, and compare what they
 * read with the plain bytes or with an ordinary FileStream. The layout behind the numbers is six
 * signature bytes, a length byte L, a key body of L - 30 bytes, and data from offset L - 23. A
 * randomised test repeats the comparison against the reference decode, tracking the expected
 * position itself.
 */
using static Quml.Shell.Tests.assets.Scrambled;

namespace Quml.Shell.Tests.assets;

public sealed class XorDecryptStreamTests : IDisposable
{
    readonly TempFolder _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Passes the secret explicitly, so the outcome does not depend on BuildSettings.Current.
    /// </summary>
    static XorDecryptStream Open(string path) => new(path, FileMode.Open, Secret);

    /// <summary>
    /// The key length is the length byte minus 30 and must be 3 to 9, so 32 (2) and 40 (10) are
    /// refused even with a complete body. A valid length with too few body bytes gives the other
    /// message: 36 asks for 6 bytes and finds 0 or 5. The length is judged before the body is read,
    /// as the case with 0 and no body shows.
    /// </summary>
    [Theory]
    [InlineData(32, 2, "无效密钥长度: 2")]
    [InlineData(40, 10, "无效密钥长度: 10")]
    [InlineData(0, 0, "无效密钥长度: -30")]
    [InlineData(29, 9, "无效密钥长度: -1")]
    [InlineData(255, 9, "无效密钥长度: 225")]
    [InlineData(33, 2, "密钥体读取不完整")]
    [InlineData(36, 0, "密钥体读取不完整")]
    [InlineData(36, 5, "密钥体读取不完整")]
    [InlineData(39, 8, "密钥体读取不完整")]
    public void ABadHeaderFailsAndClosesTheFile(byte lengthByte, int bodyBytes, string message)
    {
        var path = _files.Write("bad.bundle", Header(lengthByte, bodyBytes));

        var e = Assert.Throws<InvalidDataException>(() => Open(path));

        Assert.Equal(message, e.Message);
        // A constructor that throws leaves the caller nothing to dispose, so it has to close the
        // file itself.
        Assert.False(IsOpenElsewhere(path));
    }

    [Fact]
    public void AnOpenStreamLetsOthersReadButHoldsTheFile()
    {
        // The control for the check above: while a stream is open, an exclusive open fails.
        var path = _files.Write("a.bundle", Scramble(Plain(10)));
        using var stream = Open(path);
        // This open succeeds only because the stream shares the file for reading.
        using (File.OpenRead(path)) { }
        Assert.True(IsOpenElsewhere(path));
    }

    [Theory]
    [InlineData(33)]
    [InlineData(34)]
    [InlineData(36)]
    [InlineData(39)]
    public void EachValidKeyLengthUnscrambles(int lengthByte)
    {
        var plain = Plain(1000);
        var file = Scramble(plain, keyLength: lengthByte - 30);
        Assert.Equal(lengthByte, file[6]);
        using var stream = Open(_files.Write("a.bundle", file));

        // The header is seven fixed bytes plus the key body. For length byte 36 that is 13 bytes,
        // so the 1013-byte file shows a Length of 1000.
        Assert.Equal(file.Length - (lengthByte - 23), stream.Length);
        Assert.Equal(0, stream.Position);
        Assert.Equal(plain, ReadAll(stream));
    }

    /// <summary>
    /// The first three are shorter than the signature, the fourth has the signature but no length
    /// byte, and the last is long enough but differs in its sixth byte.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Q")]
    [InlineData("QUMLZ")]
    [InlineData("QUMLZT")]
    [InlineData("QUMLZX!")]
    public void FilesWithoutAFullHeaderPassThrough(string content)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(content);
        using var stream = Open(_files.Write("short", bytes));

        Assert.Equal(bytes.Length, stream.Length);
        Assert.Equal(bytes, ReadAll(stream));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(-1)] // not scrambled at all
    public void APassedThroughFileBehavesExactlyLikeAPlainStream(int flippedSignatureByte)
    {
        var bytes = flippedSignatureByte < 0 ? Plain(5000) : Scramble(Plain(5000));
        // Flipping this bit turns a capital letter into its small form, so the signature must
        // match exactly, case included. The header of such a file then counts as ordinary data.
        if (flippedSignatureByte >= 0) bytes[flippedSignatureByte] ^= 0x20;
        var path = _files.Write("plain", bytes);

        using var plain = new FileStream(path, FileMode.Open, FileAccess.Read);
        using var ours = Open(path);

        Assert.Equal(Script(plain), Script(ours));
    }

    [Fact]
    public void AHeaderWithNoDataIsAnEmptyStream()
    {
        // Scrambling nothing still writes a 13-byte header with the default 6-byte key, so the
        // stream has to begin at the end of the file.
        using var stream = Open(_files.Write("empty", Scramble([])));

        Assert.Equal(0, stream.Length);
        Assert.Equal(0, stream.Read(new byte[10], 0, 10));
        Assert.Equal(-1, stream.ReadByte());
        Assert.Equal(0, stream.Position);
    }

    /// <summary>
    /// The key index must follow the stream position and not restart with each Read. With a 6-byte
    /// key and pieces of 7, the second piece starts at position 7 and so at key byte 1.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 4096)]
    [InlineData(6, 3)]
    [InlineData(6, 7)]
    [InlineData(7, 1)]
    [InlineData(9, 7)]
    [InlineData(9, 4096)]
    public void ReadsInPiecesEqualOneWholeRead(int keyLength, int piece)
    {
        var plain = Plain(10_007);
        var path = _files.Write("a.bundle", Scramble(plain, keyLength));

        byte[] whole;
        using (var once = Open(path))
        {
            whole = new byte[once.Length];
            // One Read must fill the whole buffer here, which is stricter than the Stream
            // contract, where a shorter count is allowed.
            Assert.Equal(whole.Length, once.Read(whole, 0, whole.Length));
        }
        using var pieces = Open(path);
        var collected = new MemoryStream();
        // Five spare bytes at the front make each Read use a non-zero offset, so indexing the key
        // by buffer position would show.
        var buffer = new byte[piece + 5];
        int n;
        while ((n = pieces.Read(buffer, 5, piece)) > 0) collected.Write(buffer, 5, n);

        Assert.Equal(plain, whole);
        Assert.Equal(plain, collected.ToArray());
    }

    [Theory]
    [InlineData(SeekOrigin.Begin, 5, 5)]
    [InlineData(SeekOrigin.Begin, 101, 101)]
    [InlineData(SeekOrigin.Current, 10, 110)]
    [InlineData(SeekOrigin.Current, -100, 0)]
    [InlineData(SeekOrigin.Current, -1, 99)]
    [InlineData(SeekOrigin.End, 0, 1000)]
    [InlineData(SeekOrigin.End, -7, 993)]
    [InlineData(SeekOrigin.Begin, 2000, 2000)]
    public void ReadsAfterASeekUnscrambleFromTheNewPosition(SeekOrigin origin, long offset, long expected)
    {
        var plain = Plain(1000);
        using var stream = Open(_files.Write("a.bundle", Scramble(plain, keyLength: 7)));
        // Moves to 100 first, so the Current cases count from there: -1 gives 99. The key is 7
        // bytes long, so reading from 99 has to resume at key byte 1. Position 2000 lies past the
        // end, where a seek is allowed and reads give nothing.
        stream.ReadExactly(new byte[100]);

        Assert.Equal(expected, stream.Seek(offset, origin));
        Assert.Equal(expected, stream.Position);
        Assert.Equal(plain.Skip((int)expected).Take(16), ReadUpTo(stream, 16));

        // The read above moved the stream on, so this also checks that setting Position goes back
        // to the same place as Seek.
        stream.Position = expected;
        Assert.Equal(plain.Skip((int)expected).Take(16), ReadUpTo(stream, 16));
    }

    /// <summary>
    /// From position 100 in 1000 bytes, each of these offsets lands on exactly -1, the nearest
    /// refused target.
    /// </summary>
    [Theory]
    [InlineData(SeekOrigin.Begin, -1)]
    [InlineData(SeekOrigin.Current, -101)]
    [InlineData(SeekOrigin.End, -1001)]
    public void ASeekBeforeTheStartFailsAndChangesNothing(SeekOrigin origin, long offset)
    {
        var plain = Plain(1000);
        using var stream = Open(_files.Write("a.bundle", Scramble(plain)));
        stream.ReadExactly(new byte[100]);

        var e = Assert.Throws<IOException>(() => stream.Seek(offset, origin));
        Assert.Equal("尝试将位置移动到流开头之前", e.Message);
        Assert.Throws<IOException>(() => stream.Position = -1);

        Assert.Equal(100, stream.Position);
        // Reading on proves that the underlying position stayed put as well, not just the reported
        // one.
        Assert.Equal(plain[100..116], ReadUpTo(stream, 16));
    }

    [Fact]
    public void AnUnknownOriginIsAnInvalidArgument()
    {
        using var stream = Open(_files.Write("a.bundle", Scramble(Plain(10))));
        var e = Assert.Throws<ArgumentException>(() => stream.Seek(0, (SeekOrigin)7));
        Assert.Equal("无效 SeekOrigin", e.Message);
    }

    /// <summary>
    /// Each entry starts one way of writing. The returned tasks are discarded, so the async forms
    /// must throw from the call itself; an exception held in a task would go unnoticed and fail the
    /// test.
    /// </summary>
    public static TheoryData<string, Action<Stream>> Writes => new()
    {
        { "Write(array)", s => s.Write([1], 0, 1) },
        { "Write(span)", s => s.Write([1]) },
        { "WriteByte", s => s.WriteByte(1) },
        { "WriteAsync(array)", s => _ = s.WriteAsync(new byte[1], 0, 1) },
        { "WriteAsync(memory)", s => _ = s.WriteAsync(new byte[1].AsMemory()) },
        { "BeginWrite", s => s.BeginWrite([1], 0, 1, null, null) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void EveryWriteIsRefused(string way, Action<Stream> write)
    {
        using var stream = Open(_files.Write("a.bundle", Scramble(Plain(10))));

        var e = Assert.Throws<NotSupportedException>(() => write(stream));
        // Assert.True is used for its message argument, which names the way of writing that
        // failed.
        Assert.True(e.Message == "XorDecryptStream 只支持读取", way);
        Assert.Equal("XorDecryptStream 不支持设置长度", Assert.Throws<NotSupportedException>(() => stream.SetLength(3)).Message);
        Assert.Equal((true, true, false), (stream.CanRead, stream.CanSeek, stream.CanWrite));
    }

    /// <summary>
    /// Each value selects one branch of ReadWith. A value added without a branch would return no
    /// bytes there and fail the length check.
    /// </summary>
    public enum ReadWay { Array, Span, SpanWhole, Byte, ReadExactly, AsyncArray, AsyncMemory, BeginEnd, CopyTo, CopyToAsync }

    /// <summary>
    /// Pairs each way of reading with a scrambled file and with a plain one, since both kinds must
    /// behave alike.
    /// </summary>
    public static TheoryData<ReadWay, bool> ReadWays()
    {
        var data = new TheoryData<ReadWay, bool>();
        foreach (var way in Enum.GetValues<ReadWay>())
        {
            data.Add(way, true);
            data.Add(way, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ReadWays))]
    public async Task EveryWayOfReadingGivesPlainData(ReadWay way, bool scrambled)
    {
        // Over 1 MiB, so a whole-span read is filled in more than one piece.
        var plain = Plain((1 << 20) + 300_017);
        using var stream = Open(_files.Write("a.bundle", scrambled ? Scramble(plain, 9) : plain));

        var read = await ReadWith(stream, way, plain.Length);

        Assert.Equal(plain.Length, read.Length);
        Assert.True(plain.AsSpan().SequenceEqual(read), $"{way} gave other bytes");
        // Catches a way of reading that delivers the right bytes but leaves the reported position
        // behind.
        Assert.Equal(plain.Length, stream.Position);
    }

    [Fact]
    public void RandomReadsAndSeeksMatchTheReferenceDecode()
    {
        // The fixed seed repeats the same rounds on each run, so the round and step in a failure
        // message can be found again.
        var random = new Random(20240611);
        for (var round = 0; round < 120; round++)
        {
            // Rounds 0, 4, 8 and so on use an unscrambled file, putting pass-through under the
            // same random steps.
            var scrambled = round % 4 != 0;
            var secret = new byte[10];
            random.NextBytes(secret);
            // Draws 2 and 3 both fall to the last arm, so about half the files may be large and a
            // quarter are under 40 bytes, where steps often cross the end.
            var length = random.Next(4) switch { 0 => random.Next(0, 40), 1 => random.Next(0, 5000), _ => random.Next(0, 70_000) };
            var source = new byte[length];
            random.NextBytes(source);
            // The upper bound is exclusive, so the key gets 3 to 9 bytes, the valid range.
            var key = new byte[random.Next(3, 10)];
            random.NextBytes(key);
            var file = scrambled ? Quml.Scrambler.ScrambledFile.Scramble(source, secret, key) : source;
            var plain = scrambled ? Decode(file, secret) : file;
            // Confirms that the scrambler and the reference decode agree before the stream is
            // judged by them.
            Assert.Equal(source, plain);
            var path = _files.Write($"r{round}", file);

            using var stream = new XorDecryptStream(path, FileMode.Open, secret);
            // The test's own record of where the stream should be; each step updates it and the
            // loop compares it with Position.
            long position = 0;
            for (var step = 0; step < 60; step++)
            {
                var context = $"round {round} step {step} (length {length}, key {key.Length}, scrambled {scrambled})";
                switch (random.Next(6))
                {
                    case 0:
                    case 1:
                    {
                        var count = random.Next(0, 9000);
                        var buffer = new byte[count + 3];
                        var n = random.Next(2) == 0 ? stream.Read(buffer, 3, count) : stream.Read(buffer.AsSpan(3, count));
                        // After a seek past the end the remainder is negative: length 100,
                        // position 120 and count 50 give -20, which Max raises to 0.
                        var expected = Math.Max(0, Math.Min(count, plain.Length - position));
                        Assert.True(n == expected, context);
                        // Past the end n is 0, but the slice start must still lie within the
                        // array, hence the Min.
                        Assert.True(plain.AsSpan((int)Math.Min(position, plain.Length), n).SequenceEqual(buffer.AsSpan(3, n)), context);
                        position += n;
                        break;
                    }
                    case 2:
                        Assert.True(stream.ReadByte() == (position < plain.Length ? plain[position] : -1), context);
                        // At the end ReadByte returns -1 and must not advance.
                        if (position < plain.Length) position++;
                        break;
                    // Draws 3, 4 and 5 land here, so half of the steps are seeks.
                    default:
                    {
                        var origin = (SeekOrigin)random.Next(3);
                        // Offsets reach about 20 beyond the length both ways, giving seeks before
                        // the start as well as past the end.
                        var offset = (long)random.Next(-plain.Length - 20, plain.Length + 20);
                        var target = origin switch { SeekOrigin.Begin => offset, SeekOrigin.Current => position + offset, _ => plain.Length + offset };
                        if (target < 0)
                        {
                            // The expected position is left alone, so the check after the switch
                            // proves that a refused seek moved nothing.
                            Assert.Throws<IOException>(() => stream.Seek(offset, origin));
                        }
                        else
                        {
                            Assert.True(stream.Seek(offset, origin) == target, context);
                            position = target;
                        }
                        break;
                    }
                }
                Assert.True(stream.Position == position, context);
            }
        }
    }

    [Fact]
    public void FileSystemErrorsPassThrough()
    {
        // Assert.Throws wants the exact type, so the stream must not wrap file system errors in
        // exceptions of its own.
        Assert.Throws<FileNotFoundException>(() => Open(Path.Combine(_files.Path, "missing.bundle")));
        Assert.Throws<DirectoryNotFoundException>(() => Open(Path.Combine(_files.Path, "no", "such.bundle")));
    }

    /// <summary>
    /// Reads to the end in the chosen way, with done counting the bytes filled. Once the array is
    /// full, the looping ways that take a buffer ask for zero bytes, get 0 and stop. The two
    /// copying ways return their own buffer instead, so surplus bytes would show as a wrong length.
    /// </summary>
    static async Task<byte[]> ReadWith(XorDecryptStream stream, ReadWay way, int length)
    {
        var result = new byte[length];
        var done = 0;
        switch (way)
        {
            case ReadWay.Array:
                for (int n; (n = stream.Read(result, done, Math.Min(4096, length - done))) > 0;) done += n;
                break;
            case ReadWay.Span:
                for (int n; (n = stream.Read(result.AsSpan(done, Math.Min(5000, length - done)))) > 0;) done += n;
                break;
            case ReadWay.SpanWhole:
                for (int n; (n = stream.Read(result.AsSpan(done))) > 0;) done += n;
                break;
            case ReadWay.Byte:
                for (int b; (b = stream.ReadByte()) >= 0;) result[done++] = (byte)b;
                break;
            case ReadWay.ReadExactly:
                stream.ReadExactly(result);
                done = length;
                break;
            case ReadWay.AsyncArray:
                for (int n; (n = await stream.ReadAsync(result, done, Math.Min(8192, length - done))) > 0;) done += n;
                break;
            case ReadWay.AsyncMemory:
                for (int n; (n = await stream.ReadAsync(result.AsMemory(done, Math.Min(8192, length - done)))) > 0;) done += n;
                break;
            case ReadWay.BeginEnd:
                for (int n; (n = stream.EndRead(stream.BeginRead(result, done, Math.Min(8192, length - done), null, null))) > 0;) done += n;
                break;
            case ReadWay.CopyTo:
            {
                var copy = new MemoryStream();
                stream.CopyTo(copy);
                return copy.ToArray();
            }
            case ReadWay.CopyToAsync:
            {
                var copy = new MemoryStream();
                await stream.CopyToAsync(copy);
                return copy.ToArray();
            }
        }
        // Cutting at done makes an early end show as a shorter array instead of trailing zeros.
        return result[..done];
    }

    /// <summary>A fixed sequence of queries, seeks and reads; two streams over the same content give the same list.</summary>
    static List<string> Script(Stream s)
    {
        var log = new List<string> { $"length {s.Length}", $"position {s.Position}" };
        var buffer = new byte[64];
        // Dumps the requested count, not the count read, so a stream that touches the buffer
        // beyond a short read gives a different line.
        void Read(int count) => log.Add($"read {s.Read(buffer, 0, count)}: {Convert.ToHexString(buffer, 0, count)} at {s.Position}");
        Read(50);
        log.Add($"seek {s.Seek(10, SeekOrigin.Begin)}");
        Read(7);
        log.Add($"seek {s.Seek(-3, SeekOrigin.Current)}");
        log.Add($"byte {s.ReadByte()}");
        log.Add($"seek {s.Seek(-20, SeekOrigin.End)}");
        Read(64);
        // Five past the end, so the next read must report 0 bytes and keep that position.
        log.Add($"seek {s.Seek(5, SeekOrigin.End)}");
        Read(8);
        s.Position = 3;
        Read(9);
        return log;
    }

    static byte[] ReadAll(Stream stream)
    {
        var copy = new MemoryStream();
        var buffer = new byte[777];
        for (int n; (n = stream.Read(buffer, 0, buffer.Length)) > 0;) copy.Write(buffer, 0, n);
        return copy.ToArray();
    }

    static byte[] ReadUpTo(Stream stream, int count)
    {
        var buffer = new byte[count];
        // A single Read may return fewer bytes than asked, so this keeps reading until count or
        // the end; past the end it yields an empty array.
        var n = stream.ReadAtLeast(buffer, count, throwOnEndOfStream: false);
        return buffer[..n];
    }

    /// <summary>Whether some handle still holds the file: an exclusive open fails while one does.</summary>
    static bool IsOpenElsewhere(string path)
    {
        try
        {
            // The file must exist: a missing one raises FileNotFoundException, an IOException, and
            // would be reported as open.
            using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }
}
