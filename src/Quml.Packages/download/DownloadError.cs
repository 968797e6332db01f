namespace Quml.Packages;

/// <summary>A failed attempt at one file: its name, the address tried, the attempt number and the cause.</summary>
public readonly record struct DownloadError(string FileName, string Url, int Attempt, string Message);
