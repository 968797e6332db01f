/*
 * Mounts a size-limited tmpfs through the system's mount command, so a test can fill a disk, and
 * unmounts it on dispose.
 */
using System.Diagnostics;

namespace Quml.Packages.Tests;

/// <summary>A small tmpfs mounted for one test (the tests run as root, as CI does), unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk Mount(string path, long bytes)
    {
        Directory.CreateDirectory(path);
        Exec("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path);
        // Reached only if mount succeeded, so an instance has something to unmount.
        return new SmallDisk(path);
    }

    public void Dispose() => Exec("umount", Path);

    static void Exec(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full error pipe would never exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{command} {string.Join(' ', args)} failed ({process.ExitCode}): {error}; mounting a small tmpfs needs root");
    }
}
