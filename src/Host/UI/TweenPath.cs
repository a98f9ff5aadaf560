using System.Numerics;
using Pesk.Engine.Core;

namespace Pesk.Host.UI;

/// <summary>
/// Moves its object through a list of waypoints (world positions, straight segments at an even
/// speed) over <see cref="duration"/> seconds of game time, started on its first frame when
/// <see cref="autoPlay"/> is set or by <see cref="DOPlay"/>.
/// </summary>
public sealed class TweenPath : Behaviour
{
    public List<Vector3> wayPoints = new();

    public float duration = 1f;

    /// <summary>The easing number of the host's tweens.</summary>
    public int easeType = Ease.Linear;

    public bool autoPlay = true;

    /// <summary>The running tween, once started.</summary>
    public Tween? tween { get; private set; }

    /// <summary>Starts the move from the object's position through the waypoints; a running move is stopped first.</summary>
    public Tween DOPlay()
    {
        tween?.Kill();
        return tween = Create(Transform, wayPoints.ToArray(), duration, easeType);
    }

    protected override void Start()
    {
        if (autoPlay && tween is null)
            DOPlay();
    }

    protected override void OnDestroy() => tween?.Kill();

    /// <summary>
    /// A tween moving <paramref name="t"/> from where it is through <paramref name="points"/>.
    /// Reaching waypoint i (0-based) reports i to the tween's waypoint callback once.
    /// </summary>
    public static Tween Create(Transform t, Vector3[] points, float duration, int ease)
    {
        var path = new Vector3[points.Length + 1];
        path[0] = t.Position;
        points.CopyTo(path, 1);
        var lengths = new float[path.Length];
        for (var i = 1; i < path.Length; i++)
            lengths[i] = lengths[i - 1] + Vector3.Distance(path[i - 1], path[i]);
        var total = lengths[^1];
        var reached = -1;
        Tween? tween = null;
        tween = new Tween(t.Runtime, t, duration, ease, unscaled: false, p =>
        {
            var along = total * p;
            var seg = 1;
            while (seg < path.Length - 1 && lengths[seg] < along)
                seg++;
            if (path.Length == 1)
                t.Position = path[0];
            else
            {
                var span = lengths[seg] - lengths[seg - 1];
                var f = span <= 0 ? 1f : Math.Clamp((along - lengths[seg - 1]) / span, 0f, 1f);
                t.Position = Vector3.Lerp(path[seg - 1], path[seg], f);
            }
            // Waypoint k of the caller's list is path index k + 1.
            var atWaypoint = p >= 1 ? points.Length - 1 : CountReached(lengths, along) - 1;
            while (reached < atWaypoint)
            {
                reached++;
                tween!.OnWaypointChange?.Invoke(reached);
            }
        }) { IsPath = true };
        return tween;
    }

    private static int CountReached(float[] lengths, float along)
    {
        var n = 0;
        for (var i = 1; i < lengths.Length && lengths[i] <= along; i++)
            n++;
        return n;
    }
}
