/*
 * Runs AssetHelper against the native library over a temporary package folder, with a file placed
 * just outside it for the tests of refused names. The constructor points QUML_APP_DATA at the
 * package and Dispose removes the variable again. Many tests compare LiveBuffers before and after
 * a read, to show that each native buffer is given back. The final cases cover binding errors and
 * results the library itself does not produce, which are fed in through function pointers.
 */
using System.Runtime.InteropServices;

namespace Quml.Shell.Tests.assets;

/// <summary>Against the real native library, with the package folder set through QUML_APP_DATA in the native environment.</summary>
[Collection(AssetSettingsCollection.Name)]
public sealed unsafe class AssetHelperTests : IDisposable
{
    /// <summary>
    /// Holds both the package (app_data) and secret.txt beside it, so "../secret.txt" seen from the
    /// package is a real file.
    /// </summary>
    readonly TempFolder _outside = new();
    readonly string _package;

    public AssetHelperTests()
    {
        _package = Path.Combine(_outside.Path, "app_data");
        Directory.CreateDirectory(Path.Combine(_package, "streaming"));
        _outside.Write("secret.txt", "outside"u8.ToArray());
        Assert.Equal(0, setenv("QUML_APP_DATA", _package, 1));
    }

    public void Dispose()
    {
        // The variable belongs to the whole process and would otherwise point later tests at a
        // deleted folder.
        unsetenv("QUML_APP_DATA");
        _outside.Dispose();
    }

    /// <summary>
    /// Takes a name relative to the package and returns what Write gives, which
    /// AbsoluteNamesAreRefused uses as the absolute path.
    /// </summary>
    string InPackage(string name, byte[] content) => _outside.Write(Path.Combine("app_data", name), content);

    [Theory]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(1_000_003)]
    public void AnAssetOfNBytesGivesExactlyThoseBytesAndOneRelease(int size)
    {
        var content = Scrambled.Plain(size);
        InPackage("streaming/start.json", content);
        // The library's count is process-wide, so the tests compare it with this starting value
        // instead of with zero.
        var live = LiveBuffers();

        Assert.Equal(content, AssetHelper.ReadAllBytes("streaming/start.json"));
        Assert.Equal(live, LiveBuffers());

        // The raw read hands the buffer to the caller, hence one more live buffer until
        // ReleaseBytes; ReadAllBytes above copies and releases within the call.
        var count = AssetHelper.ReadAssetBytes("streaming/start.json", out var ptr);
        Assert.Equal(size, count);
        Assert.NotEqual(IntPtr.Zero, ptr);
        Assert.Equal(live + 1, LiveBuffers());
        AssetHelper.ReleaseBytes(ptr);
        Assert.Equal(live, LiveBuffers());
    }

    [Fact]
    public void AnEmptyOrMissingAssetGivesNull()
    {
        InPackage("streaming/empty.bytes", []);
        var live = LiveBuffers();

        Assert.Null(AssetHelper.ReadAllBytes("streaming/empty.bytes"));
        Assert.Equal(0, AssetHelper.ReadAssetBytes("streaming/empty.bytes", out var ptr));
        Assert.Equal(IntPtr.Zero, ptr);
        Assert.Null(AssetHelper.ReadAllBytes("streaming/missing.bytes"));
        // A folder gives null just as a missing file does.
        Assert.Null(AssetHelper.ReadAllBytes("streaming"));
        Assert.Equal(live, LiveBuffers());
    }

    [Fact]
    public void NonAsciiNamesReachTheLibraryAsUtf8()
    {
        InPackage("streaming/资源/鱼.bytes", "钓鱼"u8.ToArray());
        Assert.Equal("钓鱼"u8.ToArray(), AssetHelper.ReadAllBytes("streaming/资源/鱼.bytes"));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("streaming/../../secret.txt")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(null)]
    public void NamesThatLeaveThePackageAreRefused(string? name)
    {
        // Proves that the target exists, so the nulls below come from refusing the name and not
        // from a missing file.
        Assert.True(File.Exists(Path.Combine(_package, "../secret.txt")));
        Assert.Null(AssetHelper.ReadAllBytes(name));
        Assert.Equal(0, AssetHelper.ReadAssetBytes(name, out _));
    }

    [Fact]
    public void AbsoluteNamesAreRefused()
    {
        var absolute = InPackage("streaming/abs.bytes", [1, 2, 3]);
        // The file lies inside the package and is still refused by its absolute path; the next
        // line reads the same file by its relative name.
        Assert.Null(AssetHelper.ReadAllBytes(absolute));
        Assert.NotNull(AssetHelper.ReadAllBytes("streaming/abs.bytes"));
        // Dots inside a segment are just part of a name.
        InPackage("streaming/a..b", [7]);
        Assert.Equal([7], AssetHelper.ReadAllBytes("./streaming/a..b"));
    }

    [Fact]
    public Task ANamedPipeInsideThePackageIsRefusedWithoutBlocking()
    {
        var pipe = Path.Combine(_package, "streaming", "pipe.bytes");
        // The mode is octal 600, read and write for the owner, so permissions are not what stops
        // the read.
        Assert.Equal(0, mkfifo(pipe, 0b110_000_000));
        var live = LiveBuffers();

        // Opening a pipe for reading waits for a writer that never comes, unless the library refuses it at once; the
        // wait only keeps a fault from hanging the whole run.
        return NotBlocking.AssertNull(Task.Run(() => AssetHelper.ReadAllBytes("streaming/pipe.bytes")), () => Assert.Equal(live, LiveBuffers()));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void ASymbolicLinkThatLeadsOutsideThePackageIsRefused(string kind)
    {
        var streaming = Path.Combine(_package, "streaming");
        if (kind == "file") File.CreateSymbolicLink(Path.Combine(streaming, "link.bytes"), Path.Combine(_outside.Path, "secret.txt"));
        else Directory.CreateSymbolicLink(Path.Combine(streaming, "link.bytes"), _outside.Path);
        // For a folder link the name passes through the link to reach the file, so a check of the
        // last segment alone would miss it.
        var name = kind == "file" ? "streaming/link.bytes" : "streaming/link.bytes/secret.txt";

        Assert.Null(AssetHelper.ReadAllBytes(name));
        Assert.Equal(0, AssetHelper.ReadAssetBytes(name, out var ptr));
        Assert.Equal(IntPtr.Zero, ptr);
    }

    [Fact]
    public void ASymbolicLinkToAnotherFileOfThePackageIsRead()
    {
        InPackage("streaming/real.bytes", [5, 6]);
        // The relative target is resolved from the link's own folder, so this leads to
        // streaming/real.bytes; the folder link below uses an absolute target that also stays in
        // the package.
        File.CreateSymbolicLink(Path.Combine(_package, "streaming", "alias.bytes"), "real.bytes");
        Directory.CreateSymbolicLink(Path.Combine(_package, "alias"), Path.Combine(_package, "streaming"));

        Assert.Equal([5, 6], AssetHelper.ReadAllBytes("streaming/alias.bytes"));
        Assert.Equal([5, 6], AssetHelper.ReadAllBytes("alias/real.bytes"));
    }

    [Fact]
    public void WithoutTheVariableThePackageIsTheFolderTheLibraryWasLoadedFrom()
    {
        unsetenv("QUML_APP_DATA");
        // The folder is made in the test's output directory, beside the native library; the random
        // name avoids clashes, and the finally block removes it even if the read fails.
        var folder = "assethelper-test-" + Guid.NewGuid().ToString("N");
        var path = Path.Combine(AppContext.BaseDirectory, folder, "x.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            File.WriteAllBytes(path, [4, 2]);
            Assert.Equal([4, 2], AssetHelper.ReadAllBytes(folder + "/x.bytes"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void AMissingLibraryOrEntryFailsWithTheRuntimesError()
    {
        nint library = 0;
        Assert.Throws<DllNotFoundException>(() => AssetHelper.Bind(ref library, "assethelper_not_shipped", "ReadAssetBytes"));
        // A failed load leaves the handle at 0. In the next call the library loads and only the
        // entry is missing, so the handle is kept although Bind throws.
        Assert.Equal(0, library);
        Assert.Throws<EntryPointNotFoundException>(() => AssetHelper.Bind(ref library, "assethelper", "ReadAssetBytez"));
        Assert.NotEqual(0, library);
    }

    // The library never gives a count with no buffer, so that case is shown with stand-ins for its two entries.
    static int s_releases;
    static int CountWithoutBuffer(string? name, out IntPtr ptr) { ptr = IntPtr.Zero; return 5; }
    /// <summary>
    /// The pointer is not null, so a release decided by the pointer alone would show up in
    /// s_releases; the address is not valid memory and must not be read.
    /// </summary>
    static int NegativeCount(string? name, out IntPtr ptr) { ptr = (IntPtr)1; return -1; }
    static void CountRelease(IntPtr ptr) => s_releases++;

    [Fact]
    public void ACountWithoutABufferOrANegativeCountGivesNullAndNoRelease()
    {
        // Static fields outlive the test object, so the count is reset before use.
        s_releases = 0;
        Assert.Null(AssetHelper.ReadAllBytes("x", &CountWithoutBuffer, &CountRelease));
        Assert.Null(AssetHelper.ReadAllBytes("x", &NegativeCount, &CountRelease));
        Assert.Equal(0, s_releases);
    }

    /// <summary>
    /// Asks the library how many buffers it has handed out and not yet had back. The handle is a
    /// local starting at 0, so Bind resolves the entry anew on each call.
    /// </summary>
    static int LiveBuffers()
    {
        nint library = 0;
        var entry = (delegate* unmanaged[Cdecl]<int>)AssetHelper.Bind(ref library, "assethelper", "AssetHelperLiveBuffers");
        return entry();
    }

    // The runtime keeps its own copy of the environment; native code reads the process's, which only libc changes.
    [DllImport("libc")]
    static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc")]
    static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}

/// <summary>Awaits a read that must not block (outside the unsafe test class, where awaiting is not allowed).</summary>
internal static class NotBlocking
{
    /// <summary>
    /// The check in then runs only after the read has ended with null; a blocked read gives a
    /// TimeoutException after 30 seconds, and a failed read rethrows its own error.
    /// </summary>
    public static async Task AssertNull(Task<byte[]?> read, Action then)
    {
        Assert.Null(await read.WaitAsync(TimeSpan.FromSeconds(30)));
        then();
    }
}
