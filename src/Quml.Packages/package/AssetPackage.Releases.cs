using System.Globalization;

namespace Quml.Packages;

/// <summary>
/// Rollback protection, freeze visibility and cache clean-up of a host-play package. The cache records the highest
/// release it has verified; a manifest with a lower release is refused. When the record is lost (a cleared cache) the
/// built-in files' release is the floor, so a replay can never go below what the app shipped with.
/// </summary>
public sealed partial class AssetPackage
{
    /// <summary>Default for MANIFEST_MAX_AGE: a release older than this is reported as possibly frozen.</summary>
    public static readonly TimeSpan DefaultManifestMaxAge = TimeSpan.FromDays(30);

    long? _builtInRelease;
    bool _damageLogged;

    /// <summary>The cache's release record; a damaged one is logged (once) and counts as lost.</summary>
    internal ReleaseRecord? ReadRecord()
    {
        if (_cache is null) return null;
        var record = ReleaseRecord.Read(_cache.Cache.ReleasePath, out var damage);
        if (damage is not null && !_damageLogged)
        {
            _damageLogged = true;
            AssetSystem.Log.Error($"the release record {_cache.Cache.ReleasePath} is damaged ({damage}); the built-in files' release is the floor until a new record is written");
        }
        return record;
    }

    /// <summary>The clock the package's downloads and age checks use.</summary>
    internal TimeProvider Clock => _cache?.Settings.Time ?? TimeProvider.System;

    /// <summary>The release below which a manifest is refused, and where that floor comes from.</summary>
    internal (long Release, string Source) ReleaseFloor()
    {
        var record = ReadRecord();
        var builtIn = BuiltInRelease();
        if (record is not null && record.Release >= builtIn) return (record.Release, $"release {record.Release} ({record.Version}) already installed");
        return builtIn > 0 ? (builtIn, $"release {builtIn} of the built-in files") : (0, "");
    }

    /// <summary>Refuses a manifest whose release is lower than the floor.</summary>
    internal void CheckRelease(PackageManifest manifest)
    {
        var (floor, source) = ReleaseFloor();
        if (manifest.Release < floor)
            throw new ManifestRollbackException(
                $"manifest {manifest.PackageName} {manifest.PackageVersion} is release {manifest.Release}, older than {source}; an older release is refused",
                againstBuiltIn: floor == BuiltInRelease() && (ReadRecord() is not { } record || record.Release < floor));
    }

    /// <summary>
    /// The host-play manifest of a version: the cache's copy, else the built-in one, else the server's. A local copy
    /// refused as an older release (the app shipped newer built-in files, or a newer release was verified since it was
    /// stored) is never the end: the server is asked for the version, and when the server cannot be reached and the
    /// built-in files are what made the local copy too old, the built-in version is used, which is the app's own content.
    /// </summary>
    async Task<PackageManifest> LoadHostManifestAsync(string version, TimeSpan limit, CancellationToken cancel)
    {
        var cache = _cache!;
        PackageManifest? manifest = null;
        ManifestRollbackException? refused = null;
        var cached = cache.TryOpenCachedManifest(version, AssetSystem.Log);
        var local = cached ?? OpenBuiltInManifest(version);
        if (local is not null)
        {
            try
            {
                CheckRelease(local);
                manifest = local;
            }
            catch (ManifestRollbackException e)
            {
                refused = e;
                AssetSystem.Log.Warning($"the {(cached is not null ? "cached" : "built-in")} manifest is refused ({e.Message}); the server is asked for {PackageName} {version}");
                // A stored copy below the floor can never be used again.
                if (cached is not null) cache.Cache.DeleteManifest(PackageName, version);
            }
        }
        if (manifest is null)
        {
            try
            {
                manifest = await cache.FetchManifestAsync(version, limit, CheckRelease, cancel).ConfigureAwait(false);
            }
            catch (ManifestFetchException e) when (refused is { AgainstBuiltIn: true } && BuiltInManifest() is { } shipped)
            {
                AssetSystem.Log.Warning($"{e.Message}; the built-in version {shipped.PackageVersion} (release {shipped.Release}) is used meanwhile");
                manifest = shipped;
            }
        }
        RecordRelease(manifest);
        return manifest;
    }

    /// <summary>
    /// The built-in manifest of a version, or null when there is none or it does not verify (a damaged or tampered
    /// app folder, logged): the server's copy is asked for then, as for a damaged cached one.
    /// </summary>
    PackageManifest? OpenBuiltInManifest(string version)
    {
        if (_builtIn is null || !_builtIn.HasManifest(version)) return null;
        try
        {
            return _builtIn.LoadManifest(version);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ManifestSignatureException)
        {
            AssetSystem.Log.Warning($"the built-in manifest of {PackageName} {version} is refused and fetched from the server: {e.Message}");
            return null;
        }
    }

    /// <summary>The manifest of the built-in version, or null when the built-in files have none that verifies.</summary>
    PackageManifest? BuiltInManifest()
    {
        if (_builtIn is null || !_builtIn.HasVersion) return null;
        try
        {
            return _builtIn.LoadManifest(_builtIn.ReadVersion());
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ManifestSignatureException)
        {
            return null;
        }
    }

    /// <summary>Records a verified manifest's release; the version it replaces becomes the previous one.</summary>
    internal void RecordRelease(PackageManifest manifest)
    {
        if (_cache is null) return;
        var path = _cache.Cache.ReleasePath;
        var record = ReadRecord();
        var next = record switch
        {
            null => new ReleaseRecord(manifest.Release, manifest.PackageVersion, manifest.BuildTime.ToUnixTimeMilliseconds(), ""),
            _ when record.Version == manifest.PackageVersion => record with { Release = Math.Max(record.Release, manifest.Release) },
            _ => new ReleaseRecord(Math.Max(record.Release, manifest.Release), manifest.PackageVersion, manifest.BuildTime.ToUnixTimeMilliseconds(), record.Version),
        };
        if (next == record) return;
        try
        {
            next.Write(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The release stays protected by the floor of the built-in files; the update itself goes on.
            AssetSystem.Log.Warning($"the release record {path} cannot be written: {e.Message}");
        }
    }

    /// <summary>
    /// A warning text when the manifest was built longer ago than MANIFEST_MAX_AGE (a host that keeps serving an old
    /// release, a frozen mirror), else null. It never fails the update: a stale CDN must not strand players. The
    /// warning is given once per release: the record notes it, and later launches on the same release only log a line.
    /// </summary>
    internal string? CheckFreshness(PackageManifest manifest, DateTimeOffset now)
    {
        if (_cache is null || manifest.Release == 0) return null;
        var maxAge = TimeSpan.FromSeconds(_cache.Parameters.GetSeconds(FileSystemParameterNames.ManifestMaxAge, DefaultManifestMaxAge.TotalSeconds));
        if (maxAge <= TimeSpan.Zero) return null;
        var age = now - manifest.BuildTime;
        if (age <= maxAge) return null;
        var newest = ReadRecord();
        var text = string.Create(CultureInfo.InvariantCulture,
            $"the server keeps serving {manifest.PackageName} {manifest.PackageVersion} (release {manifest.Release}), built {age.TotalDays:0.#} days ago, " +
            $"more than the {maxAge.TotalDays:0.#} days allowed; the newest release seen is {newest?.Release ?? manifest.Release}");
        if (newest is null || newest.Release != manifest.Release) return text;
        if (newest.FreezeReported == manifest.Release)
        {
            AssetSystem.Log.Log(text + " (reported before)");
            return null;
        }
        try
        {
            (newest with { FreezeReported = manifest.Release }).Write(_cache.Cache.ReleasePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AssetSystem.Log.Warning($"the release record {_cache.Cache.ReleasePath} cannot be written: {e.Message}");
        }
        return text;
    }

    /// <summary>
    /// After an update completed: removes the cached bundles, partial downloads and manifests that neither the current
    /// version nor the previous one uses, so the cache holds at most two versions however many updates come.
    /// </summary>
    internal void CleanUpAfterUpdate()
    {
        if (_cache is null || ActiveManifest is not { } current) return;
        var keep = new List<ManifestBundle>(current.Bundles);
        var versions = new HashSet<string>(StringComparer.Ordinal) { current.PackageVersion };
        var record = ReadRecord();
        var previous = record?.Version == current.PackageVersion ? record.PreviousVersion : record?.Version;
        if (!string.IsNullOrEmpty(previous) && PackageFileNames.IsSafeVersion(previous))
        {
            versions.Add(previous);
            // The previous version's manifest is in the cache when it came from the server, in the built-in files when
            // the app shipped it; either way its bundles in the cache stay until the next update completes.
            if (_cache.Cache.TryReadManifest(PackageName, previous) is var (file, _))
            {
                try
                {
                    // Only the file names matter here: an unverified list can at worst keep a file too many.
                    var plain = _cache.Restore is null ? file : _cache.Restore(file);
                    keep.AddRange(ManifestSerializer.DeserializeUnverified(plain).Bundles);
                }
                catch (InvalidDataException) { }
            }
            else if (_builtIn is not null && _builtIn.HasManifest(previous))
            {
                try
                {
                    keep.AddRange(_builtIn.LoadManifest(previous).Bundles);
                }
                catch (Exception e) when (e is IOException or InvalidDataException or ManifestSignatureException) { }
            }
        }
        var removed = _cache.Cache.RemoveUnused(keep) + _cache.Cache.RemoveManifestsExcept(PackageName, versions);
        if (removed > 0) AssetSystem.Log.Log($"cache clean-up after {PackageName} {current.PackageVersion}: {removed} files removed");
    }

    long BuiltInRelease()
    {
        if (_builtInRelease is { } known) return known;
        long release = 0;
        if (_builtIn is not null && _builtIn.HasVersion)
        {
            try
            {
                release = _builtIn.LoadManifest(_builtIn.ReadVersion()).Release;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ManifestSignatureException)
            {
                // Built-in files that cannot be read give no floor; the cache's record still does.
            }
        }
        _builtInRelease = release;
        return release;
    }
}
