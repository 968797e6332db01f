namespace Quml.DevServer;

/// <summary>The config service's answer for one environment and platform, as JSON text.</summary>
/// <param name="Json">The normal answer ("version", "cdnUrl" and any other keys).</param>
/// <param name="WhiteListJson">The answer for requests whose "mode" carries the white-list token; null answers those normally too.</param>
public sealed record ConfigAnswer(string Json, string? WhiteListJson = null);
