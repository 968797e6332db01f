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
        var assets = new BundleAssetInfo[_entries.Count];
        long offset = 0;
        for (var i = 0; i < assets.Length; i++)
        {
            var (location, kind, payload) = _entries[i];
            assets[i] = new BundleAssetInfo(location, kind, payload.Length, Crc32C.Compute(payload)) { Offset = offset };
            offset += payload.Length;
        }
        var table = BundleFormat.WriteTable(Name, assets);
        if (table.Length > BundleFormat.MaxTableLength)
            throw new InvalidOperationException($"the table of {assets.Length} assets takes {table.Length} bytes, more than a bundle allows ({BundleFormat.MaxTableLength})");
        var crc = Crc32C.Compute(table);
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        BundleFormat.WriteHeader(header, table.Length, crc);
        output.Write(header);
        output.Write(table);
        foreach (var entry in _entries) output.Write(entry.Payload);
        return crc;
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
