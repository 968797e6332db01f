using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Quml.DevServer;

/// <summary>
/// Rows in PostgreSQL's binary COPY format, written straight into one buffer and sent to the COPY stream a large
/// piece at a time. A batch of 1,000 reports is some 14,000 parameter rows: going through the driver's per-value
/// importer cost more CPU than the HTTP request of each report; this costs a few copies per value.
/// </summary>
sealed class CopyRowWriter : IDisposable
{
    public const int BufferSize = 256 * 1024;

    /// <summary>Microseconds from 0001-01-01 to 2000-01-01, the epoch of the binary timestamps.</summary>
    const long EpochTicks = 630822816000000000;

    /// <summary>The signature (eleven bytes), no flags, no header extension.</summary>
    static ReadOnlySpan<byte> Header => [(byte)'P', (byte)'G', (byte)'C', (byte)'O', (byte)'P', (byte)'Y', (byte)'\n', 0xFF, (byte)'\r', (byte)'\n', 0, 0, 0, 0, 0, 0, 0, 0, 0];

    // Lone surrogates become U+FFFD rather than failing the batch (a decoded text never holds one, but a raw one may).
    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    readonly Stream _stream;
    byte[] _buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
    int _used;

    public CopyRowWriter(Stream stream)
    {
        _stream = stream;
        Header.CopyTo(_buffer);
        _used = Header.Length;
    }

    Span<byte> Take(int bytes)
    {
        if (_used + bytes > _buffer.Length)
            Flush();
        var span = _buffer.AsSpan(_used, bytes);
        _used += bytes;
        return span;
    }

    void Flush()
    {
        _stream.Write(_buffer, 0, _used);
        _used = 0;
    }

    public void StartRow(short fields) => BinaryPrimitives.WriteInt16BigEndian(Take(2), fields);

    public void WriteInt64(long value)
    {
        var span = Take(12);
        BinaryPrimitives.WriteInt32BigEndian(span, 8);
        BinaryPrimitives.WriteInt64BigEndian(span[4..], value);
    }

    public void WriteInt32(int value)
    {
        var span = Take(8);
        BinaryPrimitives.WriteInt32BigEndian(span, 4);
        BinaryPrimitives.WriteInt32BigEndian(span[4..], value);
    }

    public void WriteNull() => BinaryPrimitives.WriteInt32BigEndian(Take(4), -1);

    /// <summary>A timestamp with time zone: microseconds since 2000-01-01 UTC.</summary>
    public void WriteTimestamp(DateTimeOffset value) => WriteInt64((value.UtcTicks - EpochTicks) / 10);

    /// <summary>Text as UTF-8, its NUL characters (which PostgreSQL text cannot hold) as U+FFFD.</summary>
    public void WriteText(string text)
    {
        var max = s_utf8.GetMaxByteCount(text.Length);
        if (max + 4 > BufferSize)
        {
            // A text larger than the buffer (a long stack trace) goes on its own.
            var bytes = s_utf8.GetBytes(text.Contains('\0') ? text.Replace('\0', '\uFFFD') : text);
            BinaryPrimitives.WriteInt32BigEndian(Take(4), bytes.Length);
            Flush();
            _stream.Write(bytes);
            return;
        }
        if (_used + 4 + max > _buffer.Length)
            Flush();
        var length = s_utf8.GetBytes(text, _buffer.AsSpan(_used + 4));
        var written = _buffer.AsSpan(_used + 4, length);
        // U+0000 is the byte 0 in UTF-8 and nothing else is: replaced in place by U+FFFD's three bytes.
        if (written.Contains((byte)0))
        {
            var fixedText = s_utf8.GetBytes(text.Replace('\0', '\uFFFD'));
            if (_used + 4 + fixedText.Length > _buffer.Length)
                Flush();
            fixedText.CopyTo(_buffer.AsSpan(_used + 4));
            length = fixedText.Length;
        }
        BinaryPrimitives.WriteInt32BigEndian(_buffer.AsSpan(_used), length);
        _used += 4 + length;
    }

    /// <summary>
    /// The rows of a report's parameters (report id, position, name, value), decoded from its raw query straight
    /// into UTF-8 in the buffer, as <see cref="QueryText.Parse(string?)"/> would decode them.
    /// </summary>
    public void WriteQueryParameters(long reportId, string rawQuery)
    {
        var text = rawQuery.AsSpan();
        if (!text.IsEmpty && text[0] == '?')
            text = text[1..];
        var position = 0;
        while (!text.IsEmpty)
        {
            var end = text.IndexOf('&');
            var part = end < 0 ? text : text[..end];
            text = end < 0 ? default : text[(end + 1)..];
            if (part.IsEmpty)
                continue;
            var eq = part.IndexOf('=');
            StartRow(4);
            WriteInt64(reportId);
            WriteInt32(position++);
            WriteDecoded(eq < 0 ? part : part[..eq]);
            WriteDecoded(eq < 0 ? default : part[(eq + 1)..]);
        }
    }

    /// <summary>
    /// Percent-decodes ASCII query text into the buffer. What does not decode to valid UTF-8 without a NUL (rare:
    /// a broken sequence stays as its escaped text, a NUL becomes U+FFFD) takes the decoder of the texts instead.
    /// </summary>
    void WriteDecoded(ReadOnlySpan<char> raw)
    {
        if (4 + raw.Length > BufferSize)
        {
            WriteText(QueryText.Decode(raw));
            return;
        }
        if (_used + 4 + raw.Length > _buffer.Length)
            Flush();
        // Most names and values have nothing to decode: ASCII without escapes is its own UTF-8, narrowed at once.
        if (raw.IndexOfAny('%', '+', '\0') < 0)
        {
            if (Ascii.FromUtf16(raw, _buffer.AsSpan(_used + 4, raw.Length), out _) == OperationStatus.Done)
            {
                BinaryPrimitives.WriteInt32BigEndian(_buffer.AsSpan(_used), raw.Length);
                _used += 4 + raw.Length;
                return;
            }
        }
        if (!Ascii.IsValid(raw))
        {
            WriteText(QueryText.Decode(raw));
            return;
        }
        var target = _buffer.AsSpan(_used + 4, raw.Length);
        var length = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c == '+')
                c = ' ';
            else if (c == '%' && i + 2 < raw.Length && HexValue(raw[i + 1]) is var hi and >= 0 && HexValue(raw[i + 2]) is var lo and >= 0)
            {
                target[length++] = (byte)(hi << 4 | lo);
                i += 2;
                continue;
            }
            target[length++] = (byte)c;
        }
        var decoded = target[..length];
        if (decoded.Contains((byte)0) || !Utf8.IsValid(decoded))
        {
            WriteText(QueryText.Decode(raw));
            return;
        }
        BinaryPrimitives.WriteInt32BigEndian(_buffer.AsSpan(_used), length);
        _used += 4 + length;
    }

    static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Writes the trailer and sends what is left; the caller then ends the COPY.</summary>
    public void Complete()
    {
        BinaryPrimitives.WriteInt16BigEndian(Take(2), -1);
        Flush();
    }

    public void Dispose()
    {
        if (_buffer.Length > 0)
            ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
    }
}
