using System.Collections;
using System.Diagnostics;
using System.Net;
using Quml.Engine;

namespace Quml.Packages;

/// <summary>
/// The asset package manager: packages by name, the default package, and the driver that advances every running
/// operation once per frame on the main thread (a step routine of the current engine); after the frame is drawn the
/// driver steps again the operations that only wait for local work, within <see cref="SettleBudget"/>. Initialise it
/// with a logger before anything else; destroying it ends every operation, unloads every bundle and forgets every
/// package.
/// </summary>
public static partial class AssetSystem
{
    static readonly Dictionary<string, AssetPackage> s_packages = new(StringComparer.Ordinal);
    static readonly List<AsyncOperationBase> s_operations = [];
    static PackageLog s_log = PackageLog.None;
    static Routine? s_driver;
    static GameEngine? s_engine;
    static HttpClient? s_http;
    static AssetPackage? s_default;

    /// <summary>
    /// How long in one frame the manager may wait idle for the local work of operations that can finish within the
    /// frame (when they start, and after the frame is drawn): a few milliseconds of a 60 fps frame's 16, spent only
    /// while such an operation is running. The steps themselves are not counted: they would run in a later frame.
    /// </summary>
    public static TimeSpan SettleBudget { get; internal set; } = TimeSpan.FromMilliseconds(5);

    static long s_budgetFrame = -1;
    static TimeSpan s_budgetUsed;

    /// <summary>True between <see cref="Initialize(ILogger?)"/> and <see cref="Destroy"/>.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>The package that calls without a package name use; none until set.</summary>
    public static AssetPackage? DefaultPackage => s_default;

    internal static PackageLog Log => s_log;

    /// <summary>The engine whose frames advance the operations and whose clock times the downloads.</summary>
    internal static GameEngine Engine => s_engine ?? throw new InvalidOperationException("the asset system is not initialised");

    /// <summary>The one HTTP client of the manager: many connections per host, no overall timeout (each use sets its own).</summary>
    internal static HttpClient Http => s_http ?? throw new InvalidOperationException("the asset system is not initialised");

    /// <summary>
    /// Makes the system ready for packages; its messages go to <paramref name="logger"/>. Needs the engine, whose frames
    /// advance the operations. A second call while initialised only logs a warning.
    /// </summary>
    public static void Initialize(ILogger? logger = null) =>
        Initialize(logger is null ? PackageLog.None : new PackageLog(logger.Log, logger.Warning, logger.Error, logger.Exception));

    internal static void Initialize(PackageLog log)
    {
        if (Initialized)
        {
            log.Warning("the asset system is already initialised");
            return;
        }
        s_engine = GameEngine.Current;
        s_log = log;
        s_http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 256,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        s_driver = s_engine.Routines.Start(Drive());
        Initialized = true;
    }

    /// <summary>Ends every running operation, unloads every bundle, forgets every package; the system is uninitialised.</summary>
    public static void Destroy()
    {
        if (!Initialized) return;
        Initialized = false;
        foreach (var op in s_operations.ToArray()) op.Abort("the asset system was destroyed");
        s_operations.Clear();
        foreach (var package in s_packages.Values.ToArray()) package.Shutdown();
        s_packages.Clear();
        s_default = null;
        if (s_driver is not null && GameEngine.HasCurrent && GameEngine.Current == s_engine) s_engine.Routines.Stop(s_driver);
        s_driver = null;
        s_engine = null;
        s_http?.Dispose();
        s_http = null;
        s_log = PackageLog.None;
    }

    /// <summary>Creates an empty package; fails when one of that name exists.</summary>
    public static AssetPackage CreatePackage(string packageName)
    {
        CheckInitialized();
        PackageFileNames.CheckPackageName(packageName);
        if (s_packages.ContainsKey(packageName)) throw new InvalidOperationException($"package {packageName} already exists");
        var package = new AssetPackage(packageName);
        s_packages.Add(packageName, package);
        return package;
    }

    /// <summary>The package of that name, or null; a miss is reported through the logger.</summary>
    public static AssetPackage? GetPackage(string packageName)
    {
        CheckInitialized();
        if (s_packages.TryGetValue(packageName, out var package)) return package;
        s_log.Warning($"package {packageName} does not exist");
        return null;
    }

    /// <summary>The package of that name, or null, without a log line.</summary>
    public static AssetPackage? TryGetPackage(string packageName) => s_packages.GetValueOrDefault(packageName);

    public static bool ContainsPackage(string packageName) => s_packages.ContainsKey(packageName);

    /// <summary>Makes a package of this system the default one.</summary>
    public static void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        CheckInitialized();
        if (!s_packages.TryGetValue(package.PackageName, out var known) || known != package)
            throw new InvalidOperationException($"package {package.PackageName} does not belong to the asset system");
        s_default = package;
    }

    /// <summary>Removes a package: its operations end and its bundles are unloaded.</summary>
    public static void RemovePackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (!s_packages.Remove(package.PackageName)) return;
        foreach (var op in s_operations.Where(o => o is IPackageOperation p && p.Package == package).ToArray()) op.Abort($"package {package.PackageName} was removed");
        package.Shutdown();
        if (s_default == package) s_default = null;
    }

    /// <summary>
    /// Begins an operation and advances it every frame until it is done. One that waits only for local work is given
    /// what is left of the frame's budget at once, so a small load from the built-in files or the cache is often
    /// done when this returns and its caller need not wait a frame for it.
    /// </summary>
    internal static void StartOperation(AsyncOperationBase operation)
    {
        CheckInitialized();
        s_operations.Add(operation);
        operation.Begin();
        if (!operation.IsDone && operation.SettlesWithinFrame) Settle(operation);
    }

    /// <summary>What is left of this frame's budget for waiting on local work.</summary>
    static TimeSpan BudgetLeft()
    {
        var frame = s_engine?.Clock.FrameCount ?? 0;
        if (frame != s_budgetFrame)
        {
            s_budgetFrame = frame;
            s_budgetUsed = TimeSpan.Zero;
        }
        return SettleBudget - s_budgetUsed;
    }

    /// <summary>One step of every running operation; the driver calls it every frame.</summary>
    internal static void Update()
    {
        // Operations started by a tick run from the next frame on; the list may grow while it is walked.
        var count = s_operations.Count;
        for (var i = 0; i < count && i < s_operations.Count; i++) s_operations[i].Tick();
        s_operations.RemoveAll(o => o.IsDone);
    }

    /// <summary>
    /// Steps again the operations that wait only for local work, until none of them is left running or the budget is
    /// spent; what they wait for runs on worker threads meanwhile. The driver calls it after the frame is drawn, so a
    /// routine waiting on such an operation resumes in the next frame instead of one frame per step.
    /// </summary>
    internal static void Settle(AsyncOperationBase? only = null)
    {
        if (BudgetLeft() <= TimeSpan.Zero) return;
        var spinner = new SpinWait();
        while (true)
        {
            var waiting = false;
            if (only is not null)
            {
                only.Tick();
                waiting = !only.IsDone && only.SettlesWithinFrame;
            }
            else
            {
                var count = s_operations.Count;
                for (var i = 0; i < count && i < s_operations.Count; i++)
                {
                    var op = s_operations[i];
                    if (op.IsDone || !op.SettlesWithinFrame) continue;
                    op.Tick();
                    waiting |= !op.IsDone && op.SettlesWithinFrame;
                }
                s_operations.RemoveAll(o => o.IsDone);
            }
            if (!waiting || !Initialized || BudgetLeft() <= TimeSpan.Zero) return;
            var idle = Stopwatch.GetTimestamp();
            spinner.SpinOnce(sleep1Threshold: -1);
            s_budgetUsed += Stopwatch.GetElapsedTime(idle);
        }
    }

    static IEnumerator Drive()
    {
        while (true)
        {
            if (Initialized) Update();
            yield return WaitEndOfFrame.Instance;
            if (Initialized) Settle();
            yield return null;
        }
    }

    static void CheckInitialized()
    {
        if (!Initialized) throw new InvalidOperationException("the asset system is not initialised");
    }
}
