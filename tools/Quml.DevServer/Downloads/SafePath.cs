namespace Quml.DevServer;

/// <summary>
/// Maps a path taken from a request onto a file under a served folder, refusing anything that could leave the folder:
/// dot segments, empty segments (a leading or doubled "/"), backslashes, encoded slashes, control characters, and
/// links inside the folder that point outside it.
/// </summary>
public static class SafePath
{
    /// <summary>The full path of <paramref name="relative"/> ("a/b.bundle") under <paramref name="root"/>, or null when it is refused.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (relative.Length == 0)
            return null;
        var segments = relative.Split('/');
        foreach (var s in segments)
        {
            if (s.Length == 0 || s == "." || s == ".." || s.Contains('\\') || s.Contains("%2f", StringComparison.OrdinalIgnoreCase) || s.Any(char.IsControl))
                return null;
        }

        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        if (!IsUnder(full, rootFull))
            return null;

        // A link inside the folder may lead anywhere; follow each step and refuse a target outside the folder.
        var rootReal = RealPath(rootFull);
        var current = rootFull;
        foreach (var s in segments)
        {
            current = Path.Combine(current, s);
            var info = new FileInfo(current);
            if (info.LinkTarget is null)
            {
                // Nothing further down exists: the caller answers "not found".
                if (!info.Exists && !Directory.Exists(current))
                    break;
                continue;
            }
            FileSystemInfo? target;
            try
            {
                target = info.ResolveLinkTarget(returnFinalTarget: true);
            }
            catch (IOException)
            {
                return null;
            }
            var targetFull = target is null ? null : Path.GetFullPath(target.FullName);
            if (targetFull is null || !(IsUnder(targetFull, rootReal) || IsUnder(targetFull, rootFull)))
                return null;
        }
        return full;
    }

    static bool IsUnder(string path, string root) =>
        path.Length > root.Length && path.StartsWith(root, StringComparison.Ordinal) && path[root.Length] == Path.DirectorySeparatorChar;

    static string RealPath(string path)
    {
        try
        {
            var target = new DirectoryInfo(path).ResolveLinkTarget(returnFinalTarget: true);
            return target is null ? path : Path.TrimEndingDirectorySeparator(Path.GetFullPath(target.FullName));
        }
        catch (IOException)
        {
            return path;
        }
    }
}
