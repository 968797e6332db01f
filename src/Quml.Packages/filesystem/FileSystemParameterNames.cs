namespace Quml.Packages;

/// <summary>Names of the parameters a file system takes besides its kind and root folder.</summary>
public static class FileSystemParameterNames
{
    /// <summary>The remote-services object (cache file systems).</summary>
    public const string RemoteServices = "REMOTE_SERVICES";

    /// <summary>The bundle decryption-services object.</summary>
    public const string DecryptionServices = "DECRYPTION_SERVICES";

    /// <summary>The manifest-restore services object, applied to every manifest file before it is parsed.</summary>
    public const string ManifestServices = "MANIFEST_SERVICES";

    /// <summary>Integer: downloads running at once (cache file systems).</summary>
    public const string DownloadMaxConcurrency = "DOWNLOAD_MAX_CONCURRENCY";

    /// <summary>Integer: new download requests started per frame (cache file systems).</summary>
    public const string DownloadMaxRequestPerFrame = "DOWNLOAD_MAX_REQUEST_PER_FRAME";

    /// <summary>
    /// Text: base64 public key that verifies manifests, or several separated by commas; the manifestPublicKey build
    /// setting when absent.
    /// </summary>
    public const string ManifestPublicKey = "MANIFEST_PUBLIC_KEY";

    /// <summary>Number of seconds before the first retry of a failed download (doubling after), 1 when absent.</summary>
    public const string DownloadRetryDelay = "DOWNLOAD_RETRY_DELAY";

    /// <summary>Number of seconds a whole download run may take before it fails; no limit when absent or 0.</summary>
    public const string DownloadDeadline = "DOWNLOAD_DEADLINE";

    /// <summary>Boolean: force each downloaded file to disk before it enters the cache; false when absent.</summary>
    public const string DownloadFlushToDisk = "DOWNLOAD_FLUSH_TO_DISK";

    /// <summary>
    /// Number of seconds: a manifest built longer ago than this is logged and reported as possibly frozen (never refused);
    /// 30 days when absent, 0 turns the check off.
    /// </summary>
    public const string ManifestMaxAge = "MANIFEST_MAX_AGE";

    /// <summary>
    /// The importers (an <c>IReadOnlyList&lt;IAuthoringImporter&gt;</c>) the simulated mode reads source files such as
    /// glTF models with, the same as the packer's; without them such files are byte assets.
    /// </summary>
    public const string AuthoringImporters = "AUTHORING_IMPORTERS";
}
