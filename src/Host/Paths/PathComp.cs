using System.Numerics;
using System.Runtime.CompilerServices;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Paths;

/// <summary>
/// Moves its scene object along a path of the path table: advances its own clock every frame,
/// places and turns the object at the evaluator's point, and calls back at each way point and at
/// the end. Can leave the path and run to any point (move-out).
/// The callbacks are held for the component's life: when it is destroyed they are dropped, and a
/// callback whose target is <see cref="IDisposable"/> (a script function handle) is disposed.
/// </summary>
public sealed class PathComp : Behaviour
{
    /// <summary>Evaluator created by a component's first <see cref="InitPathData"/>.</summary>
    public enum CurveType
    {
        /// <summary><see cref="PathSplineCurve"/>: equal time per segment.</summary>
        BSpine = 0,

        /// <summary><see cref="PathCatmullRomCurve"/>: constant speed.</summary>
        CatmullRom = 1,
    }

    /// <summary>Way-point callback: index, its anim speed, its event (none when the path has no events), the path's current way points.</summary>
    public delegate void WaypointChangeCallback(int pointID, float animSpeed, string? eventStr, Vector3[] wayPoints);

    /// <summary>Vectors closer than this (squared length) count as equal.</summary>
    private const float ZeroSqr = 9.99999944E-11f;

    private static readonly Action<EngineObject> s_onDestroyed = static o => ((PathComp)o).ReleaseCallbacks();

    /// <summary>Turning rate in the slerp factors of a step.</summary>
    public static float s_RotSpeed = 250f;

    /// <summary>Applied after every 3D heading: Euler (0, -90, 0).</summary>
    public static Quaternion extraRot = DefaultExtraRot;

    /// <summary>Evaluator type for the next first <see cref="InitPathData"/> of a component.</summary>
    public static CurveType curveType = CurveType.CatmullRom;

    /// <summary>Kept for scripts; the follower does not read it.</summary>
    public static Vector3 s_DirUpZ = new(0f, 1f, -10f);

    /// <summary>Kept for scripts; the follower does not read it.</summary>
    public static Vector3 s_DirUpZOf2D = new(1f, 1f, 0f);

    /// <summary>Called when the way-point index changes and on the first moving step.</summary>
    public WaypointChangeCallback? onWaypointChange;

    /// <summary>Called when the run ends (last way point reached, or move-out arrived).</summary>
    public Action? onFinished;

    /// <summary>Called with the start heading in degrees at the end of every successful <see cref="InitPathData"/>.</summary>
    public Action<float>? onInitDirection;

    /// <summary>True when the path is not 3D: the follower turns in the X/Y plane.</summary>
    public bool is2DPath;

    /// <summary>Extra rotation applied after the 2D heading.</summary>
    public Quaternion extraAddRot = Quaternion.Identity;

    private Transform? m_trans;
    private GameTime? m_time;
    private PathData? m_pathData;
    private PathCurve? m_pathCurve;
    private float m_runTime;
    private float m_allRunTime;
    private int m_pointID;
    private int m_pathLen;
    private bool m_isPause;
    private float m_timeScale = 1f;
    private float m_Delay;
    private int m_pathMode = 2;
    private int m_lockRotationAxis;
    private bool is_special_2dfish;
    private Vector3 m_lastPosOnCurve;
    private Quaternion m_preLocRot = Quaternion.Identity;

    // Real seconds since start-up at the previous step, kept in double so long sessions keep frame precision.
    private double m_unscaledDeltaTime;
    private bool m_isReachFirstPoint;
    private bool m_isMoveOut;
    private Vector3 m_moveOutStartPos;
    private Vector3 m_moveOutPoint;
    private float m_moveOutSpeed;

    public PathComp()
    {
        // Also covers a component destroyed before it ever woke.
        Destroyed += s_onDestroyed;
    }

    private static Quaternion DefaultExtraRot => new(0f, -0.70710677f, 0f, 0.70710677f);

    /// <summary>The path being followed; none while idle.</summary>
    public PathData? PathData => m_pathData;

    /// <summary>The evaluator; created on the first <see cref="InitPathData"/> and kept.</summary>
    public PathCurve? PathCurve => m_pathCurve;

    /// <summary>Scaled seconds run so far (units run during a move-out).</summary>
    public float RunTime => m_runTime;

    /// <summary>The path's time; during a move-out, the move-out distance.</summary>
    public float AllRunTime => m_allRunTime;

    /// <summary>Index of the last way point passed.</summary>
    public int PointID => m_pointID;

    public int PathLen => m_pathLen;

    /// <summary>True while paused, killed or finished.</summary>
    public bool IsPaused => m_isPause;

    /// <summary>Scaled seconds still to wait before moving.</summary>
    public float Delay => m_Delay;

    public int PathMode => m_pathMode;

    public int LockRotationAxis => m_lockRotationAxis;

    public bool IsSpecial2DFish => is_special_2dfish;

    public bool IsMoveOut => m_isMoveOut;

    public bool IsReachFirstPoint => m_isReachFirstPoint;

    /// <summary>Puts the process-wide settings back to their defaults.</summary>
    public static void ResetToDefaults()
    {
        s_RotSpeed = 250f;
        extraRot = DefaultExtraRot;
        curveType = CurveType.CatmullRom;
        s_DirUpZ = new Vector3(0f, 1f, -10f);
        s_DirUpZOf2D = new Vector3(1f, 1f, 0f);
    }

    protected override void Awake() => m_trans = Transform;

    protected override void Update() => Step();

    /// <summary>
    /// Binds the follower to a path with a path mode (3: side-scroller) and resets it to the path's
    /// start. An unknown id or a path a follower cannot run leaves it idle with an error.
    /// </summary>
    public void InitPathData(int id, int mode)
    {
        if (m_trans is null || !m_trans.IsAlive)
            m_trans = Transform;
        m_pathMode = mode;

        var data = PathMgr.Instance.GetPathData(id);
        m_pathData = data;
        if (data is null)
        {
            LOG.Error("InitPathData data is null id = " + id);
            return;
        }
        if (!data.IsWellFormed(out string? problem))
        {
            m_pathData = null;
            LOG.Error("InitPathData path is malformed id = " + id + ": " + problem);
            return;
        }
        m_allRunTime = data.pathTime;

        if (m_pathCurve is null)
        {
            switch (curveType)
            {
                case CurveType.CatmullRom:
                    m_pathCurve = new PathCatmullRomCurve();
                    break;
                case CurveType.BSpine:
                    m_pathCurve = new PathSplineCurve();
                    break;
                default:
                    m_pathData = null;
                    LOG.Error("NOT SUPPORT CURVETYPE " + (int)curveType);
                    return;
            }
        }
        m_pathCurve.Init(data);

        m_runTime = 0f;
        m_pointID = 0;
        m_isPause = false;
        m_timeScale = 1f;
        m_Delay = 0f;

        var wp = data.GetCurWayPoints();
        float angle = Angle(wp[1] - wp[0], Vector3.UnitX);
        m_trans.LocalEulerAngles = new Vector3(0f, 0f, angle);
        m_trans.Position = wp[0];

        m_lastPosOnCurve = m_trans.Position;
        m_preLocRot = m_trans.LocalRotation;
        m_unscaledDeltaTime = Now();

        m_isReachFirstPoint = false;
        is2DPath = !data.is3D;
        m_isMoveOut = false;
        m_pathLen = wp.Length;

        var cb = onInitDirection;
        if (cb is not null)
        {
            try
            {
                cb(angle);
            }
            catch (Exception ex)
            {
                LOG.Error("PathComp onInitDirection failed: " + ex.Message);
            }
        }
    }

    /// <summary>Sets the run time; when t &gt; 0 steps at once, so a follower can start part-way along.</summary>
    public void UpdateRunTime(float t)
    {
        m_runTime = t;
        if (t > 0f)
            Step();
    }

    /// <summary>Stops the follower (paused); t is not used.</summary>
    public void Kill(float t) => m_isPause = true;

    public void Pause() => m_isPause = true;

    public void Play() => m_isPause = false;

    public void SetTimeScale(float s) => m_timeScale = s;

    public float GetTimeScale() => m_timeScale;

    /// <summary>Scaled seconds to wait before moving.</summary>
    public void SetDelay(float d) => m_Delay = d;

    public void SetPathMode(int mode) => m_pathMode = mode;

    public void SetIsSpecial2DFish(bool bol) => is_special_2dfish = bol;

    /// <summary>Bits 2 (X), 4 (Y), 8 (Z).</summary>
    public void SetLockRotationAxis(int axis) => m_lockRotationAxis = axis;

    /// <summary>Leaves the path and runs from the current position to point at speed units per scaled second.</summary>
    public void StartMoveOut(Vector3 point, float speed)
    {
        if (m_trans is null || !m_trans.IsAlive)
            m_trans = Transform;
        m_isMoveOut = true;
        m_Delay = 0f;
        m_isPause = false;
        m_moveOutStartPos = m_trans.Position;
        m_moveOutPoint = point;
        m_moveOutSpeed = speed;
        m_runTime = 0f;
        m_allRunTime = Vector3.Distance(m_moveOutStartPos, point);
    }

    private double Now() => (m_time ??= SceneObject.Runtime.Time).RealtimeSinceStartup;

    private void Step()
    {
        double now = Now();
        float dt = (float)(now - m_unscaledDeltaTime);
        m_unscaledDeltaTime = now;

        var curve = m_pathCurve;
        if (m_pathData is null || curve is null || m_isPause)
            return;

        dt *= m_timeScale;

        if (m_Delay > 0f)
        {
            m_Delay -= dt;
            if (m_Delay < 0f)
            {
                m_runTime += -m_Delay;
                m_Delay = 0f;
            }
            return;
        }

        if (m_isMoveOut)
        {
            MoveOutStep(dt);
            return;
        }

        m_runTime += dt;
        var pos = curve.UpateRunTime(m_runTime, m_pointID);
        MoveTrans(pos, dt);

        // One way point per step at most, and never past the last.
        bool advanced = curve.isPointChange && m_pointID < m_pathLen - 1;
        if (advanced)
            m_pointID++;
        if (advanced || !m_isReachFirstPoint)
        {
            m_isReachFirstPoint = true;
            CallWaypointChange();
        }

        if (m_pathData is not null && m_pointID >= m_pathLen - 1)
        {
            m_isPause = true;
            CallFinished();
        }
    }

    private void MoveTrans(Vector3 nextPoint, float dt)
    {
        var t = m_trans;
        if (t is null || !t.IsAlive)
        {
            LOG.Error("PathComp MoveTrans m_trans is null");
            return;
        }

        // Only a 3D heading reads up: the object's own, unless a lock sets it.
        Vector3 up = default;
        bool lockedUp = m_lockRotationAxis != 0 && ApplyLocks(t, ref nextPoint, ref up);

        // The time scale enters twice here: dt is already scaled.
        float factor = Clamp01(s_RotSpeed * dt * m_timeScale);
        if (is2DPath)
        {
            var target = Get2DRot(nextPoint);
            if (!extraAddRot.IsIdentity)
                target *= extraAddRot;
            t.LocalRotation = Slerp(t.LocalRotation, target, factor);
            if (is_special_2dfish && m_pathMode == 3 && nextPoint.X < m_lastPosOnCurve.X)
                t.LocalScale = new Vector3(-1f, 1f, 1f);
        }
        else
        {
            Turn3D(t, nextPoint, lockedUp ? up : UpAxis(t), factor);
        }

        m_lastPosOnCurve = nextPoint;
        SetPosition(t, nextPoint);
    }

    /// <summary>Rotation locks, in bit order: 2 (X), 4 (Y), 8 (Z); true when one of them set up.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool ApplyLocks(Transform t, ref Vector3 nextPoint, ref Vector3 up)
    {
        int axis = m_lockRotationAxis;
        if ((axis & 2) != 0)
        {
            var local = t.InverseTransformPoint(nextPoint);
            local.Y = 0f;
            nextPoint = t.TransformPoint(local);
            up = Vector3.UnitY;
        }
        if ((axis & 4) != 0)
        {
            var local = t.InverseTransformPoint(nextPoint);
            nextPoint = t.TransformPoint(new Vector3(0f, local.Y, MathF.Abs(local.Z)));
        }
        if ((axis & 8) != 0)
        {
            up = t.Up;
            up.Z = 0f;
        }
        return (axis & (2 | 8)) != 0;
    }

    // Kept out of line: inlined, the 3D heading slows the 2D steps of the same method.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Turn3D(Transform t, Vector3 nextPoint, Vector3 up, float factor)
    {
        var target = Get3DRot(nextPoint, up);
        m_preLocRot = Slerp(m_preLocRot, target, factor);
        t.LocalRotation = m_preLocRot * extraRot;
    }

    private void MoveOutStep(float dt)
    {
        var t = m_trans;
        if (t is null || !t.IsAlive)
        {
            LOG.Error("PathComp MoveTrans m_trans is null");
            return;
        }

        m_runTime += m_moveOutSpeed * dt;
        // A move-out to where the object already is has arrived.
        float f = m_allRunTime > 0f ? m_runTime / m_allRunTime : 1f;
        var p = SlerpPosition(m_moveOutStartPos, m_moveOutPoint, Clamp01(f));

        float factor = Clamp01(s_RotSpeed * dt);
        if (is2DPath)
        {
            var target = Get2DRot(p);
            if (!extraAddRot.IsIdentity)
                target *= extraAddRot;
            t.LocalRotation = Slerp(t.LocalRotation, target, factor);
            t.LocalScale = is_special_2dfish && m_pathMode == 3 && p.X < m_lastPosOnCurve.X
                ? new Vector3(-1f, 1f, 1f)
                : Vector3.One;
        }
        else
        {
            var target = Get3DRot(p, t.Up);
            m_preLocRot = Slerp(m_preLocRot, target, factor);
            t.LocalRotation = m_preLocRot * extraRot;
        }

        m_lastPosOnCurve = p;
        SetPosition(t, p);

        if (f >= 1f)
        {
            m_isPause = true;
            CallFinished();
        }
    }

    /// <summary>
    /// Heading towards toPos in the X/Y plane: the rotation with Euler angles (0, 0, a), a being the
    /// direction's angle from +X. In side-scroller mode the belly stays down: moving left, the roll
    /// is 180 - a, and an ordinary fish turns by yaw 180 (Euler (0, yaw, roll)).
    /// </summary>
    private Quaternion Get2DRot(Vector3 toPos)
    {
        float dx = toPos.X - m_lastPosOnCurve.X;
        float dy = toPos.Y - m_lastPosOnCurve.Y;
        if (m_pathMode != 3)
            return RollTowards(dx, dy);
        // 90 < a < 270 is a leftward direction; the roll 180 - a points at (-dx, dy).
        bool left = toPos.X < m_lastPosOnCurve.X;
        var roll = RollTowards(left ? -dx : dx, dy);
        // Yaw 180 about Y after the roll: (0, 1, 0, 0) * (0, 0, z, w).
        return !is_special_2dfish && left ? new Quaternion(roll.Z, roll.W, 0f, 0f) : roll;
    }

    /// <summary>
    /// The rotation about Z by the angle of (x, y) from +X, identity for (0, 0), as an unnormalised
    /// quaternion built from the half-angle vector without trigonometry.
    /// </summary>
    internal static Quaternion RollTowards(float x, float y)
    {
        float len = MathF.Sqrt(x * x + y * y);
        if (!(len > 0f))
            return Quaternion.Identity;
        // (cos h, sin h) of the half angle h lies along (len + x, y), or along (y, len - x) when
        // x < 0, where the first form loses precision.
        float w, z;
        if (x >= 0f)
        {
            w = len + x;
            z = y;
        }
        else
        {
            w = y;
            z = len - x;
        }
        // Left unnormalised: the transform normalises what it is given, and Slerp normalises first.
        return new Quaternion(0f, 0f, z, w);
    }

    private Quaternion Get3DRot(Vector3 toPos, Vector3 up)
    {
        var dir = toPos - m_lastPosOnCurve;
        if (dir.LengthSquared() < ZeroSqr)
            dir = m_trans!.Forward;
        return LookRotation(dir, up);
    }

    /// <summary>
    /// The rotation whose forward (+Z) axis is forward and whose up axis leans to up (right = up x
    /// forward, with +X standing in when the two are parallel): the engine's look rotation, built
    /// straight from the basis.
    /// </summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // The basis is built unnormalised and scaled once (|u| = |f| |r|, as f and r are at right
        // angles), so the square roots do not wait on one another.
        float ff = forward.LengthSquared();
        var r = Vector3.Cross(up, forward);
        float rr = r.LengthSquared();
        if (rr < 1e-12f * ff)
        {
            r = Vector3.Cross(Vector3.UnitX, forward);
            rr = r.LengthSquared();
        }
        var u = Vector3.Cross(forward, r);
        float invF = 1f / MathF.Sqrt(ff);
        float invR = 1f / MathF.Sqrt(rr);
        var f = forward * invF;
        r *= invR;
        u *= invF * invR;

        // Rows r, u, f of the rotation matrix, converted as the matrix conversion does.
        float trace = r.X + u.Y + f.Z;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f);
            float inv = 0.5f / s;
            return new Quaternion((u.Z - f.Y) * inv, (f.X - r.Z) * inv, (r.Y - u.X) * inv, s * 0.5f);
        }
        if (r.X >= u.Y && r.X >= f.Z)
        {
            float s = MathF.Sqrt(1f + r.X - u.Y - f.Z);
            float inv = 0.5f / s;
            return new Quaternion(s * 0.5f, (r.Y + u.X) * inv, (r.Z + f.X) * inv, (u.Z - f.Y) * inv);
        }
        if (u.Y > f.Z)
        {
            float s = MathF.Sqrt(1f + u.Y - r.X - f.Z);
            float inv = 0.5f / s;
            return new Quaternion((u.X + r.Y) * inv, s * 0.5f, (f.Y + u.Z) * inv, (f.X - r.Z) * inv);
        }
        {
            float s = MathF.Sqrt(1f + f.Z - r.X - u.Y);
            float inv = 0.5f / s;
            return new Quaternion((f.X + r.Z) * inv, (f.Y + u.Z) * inv, s * 0.5f, (r.Y - u.X) * inv);
        }
    }

    private void CallWaypointChange()
    {
        var cb = onWaypointChange;
        var data = m_pathData;
        if (cb is null || data is null)
            return;
        int id = m_pointID;
        var speeds = data.animSpeeds;
        var events = data.pathEvents;
        if ((uint)id >= (uint)speeds.Length || (events.Length != 0 && (uint)id >= (uint)events.Length))
        {
            // The path's arrays were changed under a running follower.
            m_pathData = null;
            LOG.Error("PathComp path is malformed id = " + data.id + ": no anim speed or event for way point " + id);
            return;
        }
        try
        {
            cb(id, speeds[id], events.Length != 0 ? events[id] : null, data.GetCurWayPoints());
        }
        catch (Exception ex)
        {
            LOG.Error("PathComp onWaypointChange failed: " + ex.Message);
        }
    }

    private void CallFinished()
    {
        var cb = onFinished;
        if (cb is null)
            return;
        try
        {
            cb();
        }
        catch (Exception ex)
        {
            LOG.Error("PathComp onFinished failed: " + ex.Message);
        }
    }

    private void ReleaseCallbacks()
    {
        Release(ref onWaypointChange);
        Release(ref onFinished);
        Release(ref onInitDirection);
        m_pathData = null;
    }

    /// <summary>Drops a callback and disposes what it holds (a script function handle).</summary>
    private static void Release<T>(ref T? callback) where T : Delegate
    {
        var d = callback;
        callback = null;
        if (d is null)
            return;
        foreach (var one in d.GetInvocationList())
        {
            if (one.Target is not IDisposable handle)
                continue;
            try
            {
                handle.Dispose();
            }
            catch (Exception ex)
            {
                LOG.Error("PathComp release callback failed: " + ex.Message);
            }
        }
    }

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>Spherical interpolation by t clamped to [0, 1]; to need not be normalised.</summary>
    private static Quaternion Slerp(Quaternion from, Quaternion to, float t) =>
        t >= 1f ? to : t <= 0f ? from : SlerpBetween(from, to, t);

    // The per-frame turn is usually complete (t >= 1); the interpolation stays out of line.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Quaternion SlerpBetween(Quaternion from, Quaternion to, float t) =>
        Quaternion.Slerp(from, Quaternion.Normalize(to), t);

    /// <summary>The object's up axis in world space; a root object's from its local rotation.</summary>
    private static Vector3 UpAxis(Transform t)
    {
        if (t.Parent is not null)
            return t.Up;
        var q = t.LocalRotation;
        return new Vector3(
            2f * (q.X * q.Y - q.W * q.Z),
            1f - 2f * (q.X * q.X + q.Z * q.Z),
            2f * (q.Y * q.Z + q.W * q.X));
    }

    /// <summary>World position; a root object's is its local position.</summary>
    private static void SetPosition(Transform t, Vector3 p)
    {
        if (t.Parent is null)
            t.LocalPosition = p;
        else
            SetChildPosition(t, p);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SetChildPosition(Transform t, Vector3 p) => t.Position = p;

    /// <summary>Unsigned angle in degrees (0 to 180) between two vectors; 0 when either is zero.</summary>
    private static float Angle(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        float dot = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    /// <summary>Turns the direction along the great arc about the origin and changes the length linearly.</summary>
    private static Vector3 SlerpPosition(Vector3 from, Vector3 to, float t)
    {
        float la = from.Length();
        float lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f)
            return Vector3.Lerp(from, to, t);
        var na = from / la;
        var nb = to / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float length = la + (lb - la) * t;
        if (dot > 0.9999999f)
            return Vector3.Normalize(Vector3.Lerp(na, nb, t)) * length;
        var ortho = nb - na * dot;
        if (ortho.LengthSquared() < 1e-12f)
        {
            // Opposite directions: any axis at right angles will do.
            ortho = Vector3.Cross(na, MathF.Abs(na.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        ortho = Vector3.Normalize(ortho);
        float theta = MathF.Acos(dot) * t;
        return (na * MathF.Cos(theta) + ortho * MathF.Sin(theta)) * length;
    }
}
