// Host/Paths: curves, the path file, the path table and the path follower. Uses the engine's Core
// and Mathematics, Pesk.Lua and the Host folders App, Scripting and Diagnostics.

using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Host.Paths;

/// <summary>The process-wide path table, keyed by path id, filled from the path file or by scripts.</summary>
public sealed class PathMgr
{
    public const string PathBundleName = "arts/pathbin";
    public const string PathAssetName = "paths.bytes";

    /// <summary>When set, every path is used mirrored through the origin in the X/Y plane.</summary>
    public static bool s_upSideDown;

    /// <summary>Interpolation mode (a <see cref="Curve.InterpolationMode"/> value) of each curve <see cref="PathData.GetCurve"/> builds.</summary>
    public static int curveInterpolationMode;

    /// <summary>Subdivisions per section of each curve <see cref="PathData.GetCatmullRomCurve"/> builds.</summary>
    public static int subdivisionsXSegment = 10;

    /// <summary>A camera kept for scripts; nothing here reads it.</summary>
    public static EngineObject? faceCamera;

    /// <summary>Factors used by <see cref="StretchPath"/>.</summary>
    public static Vector2 screenRatio = Vector2.One;

    /// <summary>When set, each path read from a file is stretched right after it is read.</summary>
    public static bool isStretchPath = true;

    /// <summary>
    /// Loads the raw bytes of a text asset (bundle, asset name), or null when it is missing;
    /// used by <see cref="InitData()"/> in place of the resource manager's LoadText when set.
    /// </summary>
    public static Func<string, string, byte[]?>? TextLoader;

    private static PathMgr? s_instance;

    private readonly Dictionary<int, PathData> m_pathDataDic = [];

    /// <summary>A table of its own; the game's paths are in <see cref="Instance"/>.</summary>
    public PathMgr()
    {
    }

    public static PathMgr Instance => s_instance ??= new PathMgr();

    /// <summary>True once <see cref="InitData()"/> has parsed the path file.</summary>
    public bool IsInit { get; private set; }

    /// <summary>Number of paths in the table.</summary>
    public int Count => m_pathDataDic.Count;

    /// <summary>Puts every setting back to its default and drops the table (tests and a fresh start-up).</summary>
    public static void ResetToDefaults()
    {
        s_upSideDown = false;
        curveInterpolationMode = 0;
        subdivisionsXSegment = 10;
        faceCamera = null;
        screenRatio = Vector2.One;
        isStretchPath = true;
        TextLoader = null;
        s_instance = null;
    }

    /// <summary>Loads and parses the path file through <see cref="TextLoader"/>.</summary>
    public void InitData() => InitData(TextLoader ?? LoadThroughResources);

    private static byte[]? LoadThroughResources(string bundlePath, string asset) =>
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.LoadText(bundlePath, asset)?.Bytes;

    /// <summary>Loads "paths.bytes" of bundle "arts/pathbin" through loadText and parses it; sets <see cref="IsInit"/> when the whole file parsed.</summary>
    public void InitData(Func<string, string, byte[]?>? loadText)
    {
        byte[]? bytes = null;
        try
        {
            bytes = loadText?.Invoke(PathBundleName, PathAssetName);
        }
        catch (Exception ex)
        {
            LOG.Error("PathMgr.InitData load " + PathBundleName + "/" + PathAssetName + " failed: " + ex.Message);
        }
        if (bytes is null)
        {
            LOG.Error("Error！读取路径文件失败，不存在路径文件 arts/pathbin/paths ");
            return;
        }
        if (Parse(bytes))
            IsInit = true;
    }

    /// <summary>Parses bytes laid out as a path file into the table; <see cref="IsInit"/> is unchanged.</summary>
    public void InitByBytes(byte[] bytes) => Parse(bytes);

    /// <summary>Removes every path; <see cref="IsInit"/> is unchanged.</summary>
    public void Clear() => m_pathDataDic.Clear();

    public PathData? GetPathData(int id) => m_pathDataDic.GetValueOrDefault(id);

    /// <summary>Stores a path built from the arguments (arrays kept as given) under id, replacing any path there.</summary>
    public PathData AddPath(int id, float pathTime, Vector3[]? waypoints, string?[]? pathEvents, float[]? animSpeeds, bool is3D)
    {
        var data = new PathData
        {
            id = id,
            pathTime = pathTime,
            wayPoints = waypoints ?? [],
            pathEvents = pathEvents ?? [],
            animSpeeds = animSpeeds ?? [],
            is3D = is3D,
            layer = 1,
        };
        if (m_pathDataDic.ContainsKey(id))
            LOG.Warn("AddPath Alread exist id = " + id);
        m_pathDataDic[id] = data;
        return data;
    }

    /// <summary>Scales x by screenRatio.x of every way point when screenRatio.x &gt;= screenRatio.y, else y by screenRatio.y.</summary>
    public static void StretchPath(PathData data)
    {
        var ratio = screenRatio;
        var points = data.wayPoints;
        for (int i = 0; i < points.Length; i++)
        {
            if (ratio.X >= ratio.Y)
                points[i].X *= ratio.X;
            else
                points[i].Y *= ratio.Y;
        }
    }

    /// <summary>Parses a path file into the table; false when the data is cut short or a count inside a record is negative (earlier records stay).</summary>
    internal bool Parse(byte[] bytes)
    {
        var reader = new PathFileReader(bytes);
        if (!reader.TryReadSignature(out uint sig, out string? error))
        {
            LOG.Error("PathList parse ERROR: " + error);
            return false;
        }
        if (sig != PathFileReader.Signature)
            LOG.Error("PathList parse sig ERROR sig = {0:X000}", sig);
        if (!reader.TryReadPathCount(out int pathCount, out error))
        {
            LOG.Error("PathList parse ERROR: " + error);
            return false;
        }
        if (pathCount < 0)
            LOG.Error("PathList parse ERROR: path count is negative (" + pathCount + "), nothing read");
        for (int i = 0; i < pathCount; i++)
        {
            if (!reader.TryReadRecord(out var data, out error))
            {
                LOG.Error("PathList parse ERROR: record " + i + " of " + pathCount + ": " + error + "; " + i + " records read");
                return false;
            }
            if (!data.IsWellFormed(out string? problem))
                LOG.Error("PathList path id = " + data.id + " is malformed: " + problem);
            if (!m_pathDataDic.TryAdd(data.id, data))
            {
                LOG.Error("alread exist pathID = " + data.id);
                continue;
            }
            if (isStretchPath)
                StretchPath(data);
        }
        return true;
    }
}
