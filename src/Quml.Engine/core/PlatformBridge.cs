namespace Quml.Engine;

/// <summary>
/// The desktop stand-in for the mobile platform bridge: a class handle whose static field "currentActivity" is the
/// app's activity, whose "getFilesDir" gives its internal files folder, whose "getAbsolutePath" gives that folder's
/// path. Handles are disposable, as on the device, where each holds a reference into the platform's runtime.
/// </summary>
public sealed class BridgeClass(string className) : IDisposable
{
    public const string PlayerClass = "com.quml.player.QumlPlayerActivity";

    public string ClassName { get; } = className;

    bool _disposed;

    public BridgeObject GetStatic(string field)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (ClassName != PlayerClass || field != "currentActivity")
            throw new BridgeException($"no static field {field} on {ClassName}");
        return new BridgeObject("activity", null);
    }

    public void Dispose() => _disposed = true;
}

public sealed class BridgeObject : IDisposable
{
    readonly string _kind;
    readonly string? _path;
    bool _disposed;

    internal BridgeObject(string kind, string? path)
    {
        _kind = kind;
        _path = path;
    }

    /// <summary>Calls a method that returns an object.</summary>
    public BridgeObject Call(string method)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_kind == "activity" && method == "getFilesDir")
        {
            var path = GameEngine.Facts.InternalFilesPath ?? throw new BridgeException("getFilesDir: the internal files folder is not available");
            Directory.CreateDirectory(path);
            return new BridgeObject("file", path);
        }
        throw new BridgeException($"no method {method} on {_kind}");
    }

    /// <summary>Calls a method that returns a text.</summary>
    public string CallString(string method)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_kind == "file" && method == "getAbsolutePath") return Path.GetFullPath(_path!);
        throw new BridgeException($"no method {method} on {_kind}");
    }

    public void Dispose() => _disposed = true;
}

/// <summary>A call through the platform bridge failed.</summary>
public sealed class BridgeException(string message) : Exception(message);
