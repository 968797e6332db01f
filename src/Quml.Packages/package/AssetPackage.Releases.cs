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

    /// <summary>The clock the package's downloads and age checks use.</summary>
    internal TimeProvider Clock => _cache?.Settings.Time ?? TimeProvider.System;

    /// <summary>The release below which a manifest is refused, and where that floor comes from.</summary>
    internal (long Release, string Source) ReleaseFloor()
    {
        var record = _cache is null ? null : ReleaseRecord.Read(_cache.Cache.ReleasePath);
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
                $"manifest {manifest.PackageName} {manifest.PackageVersion} is release {manifest.Release}, older than {source}; an older release is refused");
    }

    /// <summary>Records a verified manifest's release; the version it replaces becomes the previous one.</summary>
    internal void RecordRelease(PackageManifest manifest)
    {
        if (_cache is null) return;
        var path = _cache.Cache.ReleasePath;
        var record = ReleaseRecord.Read(path);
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
    /// release, a frozen mirror), else null. It never fails the update: a stale CDN must not strand players.
    /// </summary>
    internal string? CheckFreshness(PackageManifest manifest, DateTimeOffset now)
    {
        if (_cache is null || manifest.Release == 0) return null;
        var maxAge = TimeSpan.FromSeconds(_cache.Parameters.GetSeconds(FileSystemParameterNames.ManifestMaxAge, DefaultManifestMaxAge.TotalSeconds));
        if (maxAge <= TimeSpan.Zero) return null;
        var age = now - manifest.BuildTime;
        if (age <= maxAge) return null;
        var newest = ReleaseRecord.Read(_cache.Cache.ReleasePath);
        return string.Create(CultureInfo.InvariantCulture,
            $"the server keeps serving {manifest.PackageName} {manifest.PackageVersion} (release {manifest.Release}), built {age.TotalDays:0.#} days ago, " +
            $"more than the {maxAge.TotalDays:0.#} days allowed; the newest release seen is {newest?.Release ?? manifest.Release}");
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
        var record = ReleaseRecord.Read(_cache.Cache.ReleasePath);
        var previous = record?.Version == current.PackageVersion ? record.PreviousVersion : record?.Version;
        if (!string.IsNullOrEmpty(previous) && PackageFileNames.IsSafeVersion(previous))
        {
            versions.Add(previous);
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
