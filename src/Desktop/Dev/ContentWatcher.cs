using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Pesk.Engine.Logging;

namespace Pesk.Desktop.Dev;

/// <summary>
/// Notices saved files under a folder: a <see cref="FileSystemWatcher"/>, or, where inotify
/// cannot watch (its instance or watch limit reached, or the watcher fails later), a scan of
/// sizes and times every 250 ms. Changes are handed out once the folder has been quiet for a
/// moment, so the several events of one save come as one batch. Hidden files and folders,
/// editor backups ("~", vim's "4913") and the script tests are not the game's and are ignored.
/// </summary>
internal sealed class ContentWatcher : IDisposable
{
    public static readonly TimeSpan ScanInterval = TimeSpan.FromMilliseconds(250);

    private readonly string _root;
    private readonly TimeSpan _quiet;
    private readonly Lock _gate = new();
    // Changed files of the batch; true for one the batch created (an editor's scratch file, say).
    private readonly Dictionary<string, bool> _changed = new(StringComparer.Ordinal);
    private long _first;
    private long _last;
    private FileSystemWatcher? _watcher;
    private Timer? _scan;
    private Dictionary<string, (long Length, DateTime Written)> _seen = new(StringComparer.Ordinal);
    private bool _disposed;
    private int _scanning;

    /// <param name="scanOnly">Scan without trying the watcher (also asked for with PESK_DEV_WATCH=scan).</param>
    public ContentWatcher(string root, TimeSpan quiet, bool scanOnly = false)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _quiet = quiet;
        if (scanOnly || Environment.GetEnvironmentVariable("PESK_DEV_WATCH") == "scan")
        {
            StartScanning("asked for");
            return;
        }
        try
        {
            var w = new FileSystemWatcher(_root)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            w.Changed += (_, e) => Record(e.FullPath);
            w.Created += (_, e) => Created(e.FullPath);
            w.Deleted += (_, e) => Record(e.FullPath);
            w.Renamed += (_, e) =>
            {
                Record(e.OldFullPath);
                // A folder moved here brings its files under their new names.
                Created(e.FullPath);
            };
            w.Error += (_, e) => FallBack(e.GetException().Message);
            w.EnableRaisingEvents = true;
            _watcher = w;
            Mode = "file system events";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or PlatformNotSupportedException or ArgumentException)
        {
            StartScanning(ex.Message);
        }
    }

    /// <summary>How changes are noticed: "file system events" or "a scan every 250 ms".</summary>
    public string Mode { get; private set; } = "";

    /// <summary>The changed files (relative, "/"-separated) once quiet, and the moment the first of them was noticed; no list (and no allocation) when there is nothing to take.</summary>
    public bool TryTake([NotNullWhen(true)] out List<string>? changes, out long firstSeen)
    {
        lock (_gate)
        {
            if (_changed.Count == 0 || Stopwatch.GetElapsedTime(_last) < _quiet)
            {
                changes = null;
                firstSeen = 0;
                return false;
            }
            // A file made and removed again within the batch never was part of the game.
            changes = _changed.Where(c => !c.Value || File.Exists(Path.Combine(_root, c.Key))).Select(c => c.Key).Order(StringComparer.Ordinal).ToList();
            firstSeen = _first;
            _changed.Clear();
            return changes.Count > 0;
        }
    }

    /// <summary>
    /// A file or folder made or moved here. A new folder is watched from when its event comes;
    /// files written into it before then are found here.
    /// </summary>
    private void Created(string fullPath)
    {
        if (!Directory.Exists(fullPath))
        {
            Record(fullPath, created: true);
            return;
        }
        try
        {
            foreach (var file in Directory.EnumerateFiles(fullPath, "*", SearchOption.AllDirectories))
                Record(file, created: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Record(string fullPath, bool created = false)
    {
        var relative = Path.GetRelativePath(_root, fullPath).Replace('\\', '/');
        if (Ignored(relative) || Directory.Exists(fullPath))
            return;
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (_changed.Count == 0)
                _first = now;
            _last = now;
            _changed.TryAdd(relative, created);
        }
    }

    /// <summary>Not the game's: outside the folder, hidden, editor backups, the script tests.</summary>
    internal static bool Ignored(string relative)
    {
        if (relative.StartsWith("..", StringComparison.Ordinal) || relative == ".")
            return true;
        var parts = relative.Split('/');
        var file = parts[^1];
        return parts.Any(p => p.StartsWith('.')) || file.EndsWith('~') || file == "4913" || file.EndsWith(".swp", StringComparison.Ordinal)
            || parts[0] == Pesk.Content.Build.ContentBuilder.TestsFolder;
    }

    private void FallBack(string why)
    {
        _watcher?.Dispose();
        _watcher = null;
        StartScanning(why);
    }

    /// <summary>Starts the scan once: not after <see cref="Dispose"/>, nor a second time when two errors come together.</summary>
    private void StartScanning(string why)
    {
        // A folder that goes away while it is read leaves the first scan to report every file once.
        var seen = TrySnapshot() ?? new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        lock (_gate)
        {
            if (_disposed || _scan is not null)
                return;
            _seen = seen;
            Mode = "a scan every 250 ms";
            _scan = new Timer(_ => Scan(), null, ScanInterval, ScanInterval);
        }
        EngineLog.Info("dev: watching by a scan every 250 ms (" + why + ")");
    }

    private void Scan()
    {
        // A slow scan is not overtaken by the next one.
        if (Interlocked.Exchange(ref _scanning, 1) == 1)
            return;
        try
        {
            ScanOnce();
        }
        finally
        {
            Volatile.Write(ref _scanning, 0);
        }
    }

    private void ScanOnce()
    {
        // A folder that went away mid-scan: the next scan sees the result.
        if (TrySnapshot() is not { } now)
            return;
        foreach (var (path, stamp) in now)
        {
            if (!_seen.TryGetValue(path, out var old) || old != stamp)
                Record(Path.Combine(_root, path));
        }
        foreach (var path in _seen.Keys)
        {
            if (!now.ContainsKey(path))
                Record(Path.Combine(_root, path));
        }
        _seen = now;
    }

    private Dictionary<string, (long, DateTime)>? TrySnapshot()
    {
        try
        {
            return Snapshot();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private Dictionary<string, (long, DateTime)> Snapshot()
    {
        var map = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        if (!Directory.Exists(_root))
            return map;
        foreach (var file in Directory.EnumerateFiles(_root, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 }))
        {
            var relative = Path.GetRelativePath(_root, file).Replace('\\', '/');
            if (Ignored(relative))
                continue;
            var info = new FileInfo(file);
            if (info.Exists)
                map[relative] = (info.Length, info.LastWriteTimeUtc);
        }
        return map;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _scan?.Dispose();
            _scan = null;
        }
        _watcher?.Dispose();
        _watcher = null;
    }
}
