namespace Pesk.Engine.Collisions;

/// <summary>A collider's place in its world's list: -1 while it is not in it.</summary>
internal interface IWorldMember
{
    int WorldIndex { get; set; }
}
