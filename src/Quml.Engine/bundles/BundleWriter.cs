namespace Quml.Engine;

/// <summary>Builds a bundle: add assets, then write it. Assets keep the order they were added in.</summary>
public sealed class BundleWriter
{
    readonly List<(string Location, AssetKind Kind, byte[] Payload)> _entries = [];
    readonly HashSet<string> _locations = new(StringComparer.OrdinalIgnoreCase);

    public BundleWriter(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    public int Count => _entries.Count;

    /// <summary>
    /// Where payloads start: each begins at a multiple of this many bytes from the start of the bundle, the gap before
    /// it zero-filled. With an alignment a payload that changes size moves the ones after it by whole multiples, which
    /// keeps a scrambled file's key phase, and so its bytes on disk, the same for every unchanged payload. 1 (no gaps)
    /// by default.
    /// </summary>
    public int Alignment
    {
        get;
        set => field = value is >= 1 and <= 1 << 20 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the alignment must be 1 to 1 MiB");
    } = 1;

    /// <summary>Adds a payload of a kind, such as an object template or a scene encoded by the engine core.</summary>
    public void Add(string location, AssetKind kind, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown asset kind");
        ArgumentNullException.ThrowIfNull(payload);
        if (!_locations.Add(location)) throw new ArgumentException($"the bundle already holds an asset at '{location}' (locations ignore case)", nameof(location));
        _entries.Add((location, kind, payload));
    }

    public void Add(BundleAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Add(asset.Location, asset.Kind, asset.EncodePayload());
    }

    /// <summary>Writes the bundle; returns its CRC, the value a manifest records and a load checks.</summary>
    public uint WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var crcs = _entries.Select(e => Crc32C.Compute(e.Payload)).ToArray();
        var assets = Place(crcs, 0, 1);
        var table = BundleFormat.WriteTable(Name, assets);
        if (Alignment > 1)
        {
            // The offsets depend on where the data starts, which depends on the table's length, which depends on the
            // offsets: a few rounds find the fixed point; without one the payloads stay unaligned, still a valid bundle.
            for (var round = 0; round < 16; round++)
            {
                var aligned = Place(crcs, BundleFormat.HeaderSize + table.Length, Alignment);
                var next = BundleFormat.WriteTable(Name, aligned);
                if (next.Length == table.Length)
                {
                    assets = aligned;
                    table = next;
                    break;
                }
                table = next;
            }
            if (BundleFormat.WriteTable(Name, assets).Length != table.Length) table = BundleFormat.WriteTable(Name, assets = Place(crcs, 0, 1));
        }
        if (table.Length > BundleFormat.MaxTableLength)
            throw new InvalidOperationException($"the table of {assets.Length} assets takes {table.Length} bytes, more than a bundle allows ({BundleFormat.MaxTableLength})");
        var crc = Crc32C.Compute(table);
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        BundleFormat.WriteHeader(header, table.Length, crc);
        output.Write(header);
        output.Write(table);
        long written = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            for (var gap = assets[i].Offset - written; gap > 0; gap -= Math.Min(gap, Zeros.Length))
                output.Write(Zeros, 0, (int)Math.Min(gap, Zeros.Length));
            output.Write(_entries[i].Payload);
            written = assets[i].Offset + _entries[i].Payload.Length;
        }
        return crc;
    }

    static readonly byte[] Zeros = new byte[4096];

    /// <summary>Table entries with each payload placed at the next multiple of <paramref name="alignment"/> from the bundle's start.</summary>
    BundleAssetInfo[] Place(uint[] crcs, long dataStart, int alignment)
    {
        var assets = new BundleAssetInfo[_entries.Count];
        long offset = 0;
        for (var i = 0; i < assets.Length; i++)
        {
            var (location, kind, payload) = _entries[i];
            if (alignment > 1) offset = (dataStart + offset + alignment - 1) / alignment * alignment - dataStart;
            assets[i] = new BundleAssetInfo(location, kind, payload.Length, crcs[i]) { Offset = offset };
            offset += payload.Length;
        }
        return assets;
    }

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray() => ToArray(out _);

    public byte[] ToArray(out uint crc)
    {
        using var memory = new MemoryStream();
        crc = WriteTo(memory);
        return memory.ToArray();
    }
}
