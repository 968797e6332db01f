using Quml.Engine;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Quml.Packages;

/// <summary>
/// The binary manifest. All numbers are little-endian; a text is a 16-bit byte count followed by UTF-8.
/// <code>
/// u32  file sign 0x00594F4F (bytes 4F 4F 59 00)
/// u16  format version (3)
/// text package name, text package version
/// i64  release number, i64 build time (Unix milliseconds), text id of the signing key, i32 largest average chunk size
/// i32  bundle count, then per bundle:
///      text name, text file name, i64 size, u32 CRC-32 of the plain bundle, 32 bytes SHA-256 of the file,
///      u8 flags (bit 0: scrambled), i32 dependency count, i32 × count bundle indices,
///      i32 average chunk size of this bundle, i32 chunk count, then per chunk: varint length (7 bits a byte, low
///      first), the first 8 bytes of its SHA-256
/// i32  asset count, then per asset: text location, u8 kind, i32 bundle index
/// u16  signature length, then the signature: ECDSA P-256 over SHA-256 of every byte before the signature length
/// </code>
/// The earlier formats are still read, so an app updated before its content keeps working: format 2 has one average
/// chunk size for every bundle (the header's) and per chunk an i32 length and the whole SHA-256; format 1 lacks the
/// release line and the chunk lists (release 0, no key named, no chunks). Nothing may follow the signature. Reading checks every count against
/// the bytes left, so a damaged file fails with a message instead of allocating or reading past its end.
/// </summary>
public static class ManifestSerializer
{
    const int MaxText = ushort.MaxValue;

    /// <summary>
    /// Writes the manifest and signs it with <paramref name="signingKey"/> (a P-256 key with its private part), in the
    /// current format, or in format 2 for apps that read no later one (every bundle's chunks must then be cut with
    /// the manifest's one chunk size and carry their whole SHA-256).
    /// </summary>
    public static byte[] Serialize(PackageManifest manifest, ECDsa signingKey, int format = PackageManifest.FormatVersion)
    {
        if (format is not (2 or PackageManifest.FormatVersion)) throw new ArgumentOutOfRangeException(nameof(format), format, $"manifests are written in format 2 or {PackageManifest.FormatVersion}");
        var body = SerializeBody(manifest, ManifestKeys.KeyId(signingKey), format);
        var signature = ManifestSigner.Sign(body, signingKey);
        var result = new byte[body.Length + 2 + signature.Length];
        body.CopyTo(result, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(body.Length), (ushort)signature.Length);
        signature.CopyTo(result, body.Length + 2);
        return result;
    }

    /// <summary>
    /// Reads a plain manifest and verifies its signature with <paramref name="publicKey"/> (SubjectPublicKeyInfo).
    /// Fails with <see cref="InvalidDataException"/> for a damaged file and <see cref="ManifestSignatureException"/> for a
    /// signature that does not match.
    /// </summary>
    public static PackageManifest Deserialize(ReadOnlySpan<byte> data, ReadOnlySpan<byte> publicKey) =>
        Deserialize(data, new ManifestKeys([publicKey.ToArray()]));

    /// <summary>Reads a plain manifest and verifies its signature with the key of <paramref name="keys"/> that it names.</summary>
    public static PackageManifest Deserialize(ReadOnlySpan<byte> data, ManifestKeys keys)
    {
        var manifest = Parse(data, out var bodyLength, out var signature);
        if (!keys.Verify(data[..bodyLength], signature, manifest.KeyId, out var reason))
            throw new ManifestSignatureException($"manifest {manifest.PackageName} {manifest.PackageVersion} is refused: {reason}");
        return manifest;
    }

    /// <summary>Reads a manifest without checking its signature: for tools that inspect one, never for loading.</summary>
    public static PackageManifest DeserializeUnverified(ReadOnlySpan<byte> data) => Parse(data, out _, out _);

    static byte[] SerializeBody(PackageManifest m, string keyId, int format)
    {
        using var stream = new MemoryStream();
        var w = new Writer(stream);
        w.U32(PackageManifest.FileSign);
        w.U16((ushort)format);
        w.Text(m.PackageName);
        w.Text(m.PackageVersion);
        w.I64(m.Release);
        w.I64(m.BuildTime.ToUnixTimeMilliseconds());
        w.Text(keyId);
        w.I32(m.ChunkSize);
        w.I32(m.Bundles.Count);
        foreach (var b in m.Bundles)
        {
            w.Text(b.Name);
            w.Text(b.FileName);
            w.I64(b.Size);
            w.U32(b.Crc);
            w.Bytes(b.Sha256);
            w.U8(b.Scrambled ? (byte)1 : (byte)0);
            w.I32(b.Dependencies.Length);
            foreach (var d in b.Dependencies) w.I32(d);
            var chunkSize = b.Chunks.Count == 0 ? 0 : b.ChunkSize > 0 ? b.ChunkSize : m.ChunkSize;
            if (format == 2)
            {
                if (b.Chunks.Count > 0 && (chunkSize != m.ChunkSize || b.Chunks.Any(c => c.Sha256.Length != 32)))
                    throw new ArgumentException($"bundle '{b.Name}' is cut in chunks of {chunkSize} bytes; format 2 holds one size for every bundle ({m.ChunkSize}) and whole chunk hashes");
                w.I32(b.Chunks.Count);
                foreach (var c in b.Chunks)
                {
                    w.I32(c.Length);
                    w.Bytes(c.Sha256);
                }
                continue;
            }
            w.I32(chunkSize);
            w.I32(b.Chunks.Count);
            foreach (var c in b.Chunks)
            {
                w.VarUInt((uint)c.Length);
                w.Bytes(c.Sha256.AsSpan(0, BundleChunk.HashLength));
            }
        }
        w.I32(m.Assets.Count);
        foreach (var a in m.Assets)
        {
            w.Text(a.Location);
            w.U8((byte)a.Kind);
            w.I32(a.BundleId);
        }
        return stream.ToArray();
    }

    static PackageManifest Parse(ReadOnlySpan<byte> data, out int bodyLength, out ReadOnlySpan<byte> signature)
    {
        var r = new Reader(data);
        var sign = r.U32("file sign");
        if (sign != PackageManifest.FileSign)
            throw new InvalidDataException($"not a manifest: the file sign is 0x{sign:X8}, expected 0x{PackageManifest.FileSign:X8}");
        var format = r.U16("format version");
        if (format is < PackageManifest.FirstFormatVersion or > PackageManifest.FormatVersion)
            throw new InvalidDataException($"manifest format {format} is not supported (this build reads {PackageManifest.FirstFormatVersion} to {PackageManifest.FormatVersion})");
        var chunked = format >= 2;
        var fitted = format >= 3;
        var name = r.Text("package name");
        var version = r.Text("package version");
        long release = 0;
        var buildTime = DateTimeOffset.UnixEpoch;
        var keyId = "";
        var chunkSize = 0;
        if (chunked)
        {
            release = r.I64("release");
            if (release < 0) throw new InvalidDataException($"manifest: release {release} is negative");
            var ms = r.I64("build time");
            if (ms < 0 || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) throw new InvalidDataException($"manifest: build time {ms} is out of range");
            buildTime = DateTimeOffset.FromUnixTimeMilliseconds(ms);
            keyId = r.Text("key id");
            chunkSize = r.I32("chunk size");
            if (chunkSize < 0) throw new InvalidDataException($"manifest: chunk size {chunkSize} is negative");
        }
        // Each bundle takes at least 55 bytes (59 with its chunk count) and each asset at least 7, which bounds the
        // counts before allocating.
        var bundleCount = r.Count("bundle count", fitted ? 63 : chunked ? 59 : 55);
        var bundles = new List<ManifestBundle>(bundleCount);
        for (var i = 0; i < bundleCount; i++)
        {
            var bundleName = r.Text("bundle name");
            var fileName = r.Text("bundle file name");
            var size = r.I64("bundle size");
            var crc = r.U32("bundle CRC");
            var sha = r.Bytes(32, "bundle SHA-256").ToArray();
            var flags = r.U8("bundle flags");
            if ((flags & ~1) != 0) throw new InvalidDataException($"manifest: bundle '{bundleName}' has unknown flags 0x{flags:X2}");
            var depCount = r.Count("dependency count", 4);
            var deps = new int[depCount];
            for (var d = 0; d < depCount; d++) deps[d] = r.I32("dependency");
            BundleChunk[] chunks = [];
            var bundleChunkSize = chunkSize;
            if (fitted)
            {
                bundleChunkSize = r.I32("bundle chunk size");
                if (bundleChunkSize < 0) throw new InvalidDataException($"manifest: bundle '{bundleName}' has a negative chunk size");
                chunks = new BundleChunk[r.Count("chunk count", 1 + BundleChunk.HashLength)];
                for (var c = 0; c < chunks.Length; c++) chunks[c] = new BundleChunk(r.VarInt("chunk length"), r.Bytes(BundleChunk.HashLength, "chunk hash").ToArray());
            }
            else if (chunked)
            {
                chunks = new BundleChunk[r.Count("chunk count", 36)];
                for (var c = 0; c < chunks.Length; c++) chunks[c] = new BundleChunk(r.I32("chunk length"), r.Bytes(32, "chunk SHA-256").ToArray());
            }
            if (chunks.Length > 0 && bundleChunkSize is < ContentChunker.MinAverageSize or > ContentChunker.MaxAverageSize)
                throw new InvalidDataException($"manifest: bundle '{bundleName}' lists chunks of an average size {bundleChunkSize} no chunker cuts");
            bundles.Add(new ManifestBundle(bundleName, fileName, size, crc, sha, (flags & 1) != 0, deps)
            {
                Chunks = chunks,
                ChunkSize = chunks.Length > 0 ? bundleChunkSize : 0,
            });
        }
        var assetCount = r.Count("asset count", 7);
        var assets = new List<ManifestAsset>(assetCount);
        for (var i = 0; i < assetCount; i++)
        {
            var location = r.Text("asset location");
            var kind = (AssetKind)r.U8("asset kind");
            var bundleId = r.I32("asset bundle");
            assets.Add(new ManifestAsset(location, kind, bundleId));
        }
        bodyLength = r.Position;
        var signatureLength = r.U16("signature length");
        signature = r.Bytes(signatureLength, "signature");
        if (r.Position != data.Length) throw new InvalidDataException($"manifest: {data.Length - r.Position} unexpected bytes after the signature");
        return new PackageManifest(name, version, bundles, assets) { Release = release, BuildTime = buildTime, KeyId = keyId, ChunkSize = chunkSize };
    }

    sealed class Writer(Stream stream)
    {
        readonly byte[] _scratch = new byte[8];

        public void U8(byte v) => stream.WriteByte(v);
        public void U16(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(_scratch, v); stream.Write(_scratch, 0, 2); }
        public void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(_scratch, v); stream.Write(_scratch, 0, 4); }
        public void I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(_scratch, v); stream.Write(_scratch, 0, 4); }
        public void I64(long v) { BinaryPrimitives.WriteInt64LittleEndian(_scratch, v); stream.Write(_scratch, 0, 8); }
        public void Bytes(ReadOnlySpan<byte> v) => stream.Write(v);

        public void VarUInt(uint v)
        {
            for (; v >= 0x80; v >>= 7) stream.WriteByte((byte)(v | 0x80));
            stream.WriteByte((byte)v);
        }

        public void Text(string v)
        {
            var bytes = Encoding.UTF8.GetBytes(v);
            if (bytes.Length > MaxText) throw new ArgumentException($"text '{v[..40]}...' is longer than {MaxText} bytes");
            U16((ushort)bytes.Length);
            stream.Write(bytes);
        }
    }

    ref struct Reader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> _data = data;
        public int Position;

        ReadOnlySpan<byte> Take(int n, string what)
        {
            if (n < 0 || _data.Length - Position < n)
                throw new InvalidDataException($"manifest ends inside the {what} (offset {Position}, {_data.Length} bytes)");
            var s = _data.Slice(Position, n);
            Position += n;
            return s;
        }

        public byte U8(string what) => Take(1, what)[0];
        public ushort U16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
        public uint U32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));
        public int I32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));
        public long I64(string what) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));
        public ReadOnlySpan<byte> Bytes(int n, string what) => Take(n, what);

        /// <summary>A positive 31-bit number in 1 to 5 bytes of 7 bits, low first.</summary>
        public int VarInt(string what)
        {
            var start = Position;
            ulong value = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = U8(what);
                value |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) != 0) continue;
                if (value is 0 or > int.MaxValue) throw new InvalidDataException($"manifest: the {what} at offset {start} is {value}");
                return (int)value;
            }
            throw new InvalidDataException($"manifest: the {what} at offset {start} runs past 5 bytes");
        }

        public int Count(string what, int minBytesEach)
        {
            var n = I32(what);
            if (n < 0 || (long)n * minBytesEach > _data.Length - Position)
                throw new InvalidDataException($"manifest: {what} {n} does not fit in the {_data.Length - Position} bytes left");
            return n;
        }

        public string Text(string what)
        {
            var n = U16(what);
            var bytes = Take(n, what);
            try
            {
                return new UTF8Encoding(false, true).GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException($"manifest: the {what} at offset {Position - n} is not UTF-8");
            }
        }
    }
}
