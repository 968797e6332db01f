namespace Quml.Packages;

/// <summary>Where a download run stands: files and bytes done of the totals known when it was created.</summary>
public readonly record struct DownloadProgress(int TotalCount, int CurrentCount, long TotalBytes, long CurrentBytes);
