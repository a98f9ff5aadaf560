using System.Numerics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Host.Paths;

namespace Pesk.Host.Tests.Paths;

/// <summary>A headless runtime whose frames move the real clock and the frame clock together.</summary>
public sealed class FollowerRig
{
    public FollowerRig()
    {
        Runtime = new Runtime(Backend);
    }

    public HeadlessBackend Backend { get; } = new();

    public Runtime Runtime { get; }

    public PathComp AddFollower(string name = "fish") => Runtime.CreateObject(name).AddComponent<PathComp>();

    /// <summary>One frame that took dt real seconds.</summary>
    public void Frame(double dt)
    {
        Backend.Advance(dt);
        Runtime.Tick(dt);
    }
}

/// <summary>Records what a follower calls back.</summary>
public sealed class CallbackLog
{
    public List<(int Id, float Speed, string? Event, Vector3[] Points)> Waypoints { get; } = [];

    public List<float> Directions { get; } = [];

    public int Finished { get; private set; }

    public int[] Ids => Waypoints.Select(w => w.Id).ToArray();

    public CallbackLog Attach(PathComp follower)
    {
        follower.onWaypointChange = (id, speed, ev, points) => Waypoints.Add((id, speed, ev, points));
        follower.onFinished = () => Finished++;
        follower.onInitDirection = Directions.Add;
        return this;
    }
}
