namespace Quml.Packages;

/// <summary>Free space of the file system that holds a folder.</summary>
public static class DiskSpace
{
    /// <summary>Bytes available to this user on the file system of <paramref name="folder"/> (which must exist); null when unknown.</summary>
    public static long? Available(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
