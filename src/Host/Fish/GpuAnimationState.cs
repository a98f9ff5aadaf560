namespace Pesk.Host.Fish;

/// <summary>The state object of a <see cref="GpuAnimation"/>: a speed that reaches the animator, a clip length, and fixed answers for the rest.</summary>
public sealed class GpuAnimationState
{
    private readonly GpuAnimation _owner;
    private float _speed;

    internal GpuAnimationState(GpuAnimation owner, string clipName)
    {
        _owner = owner;
        name = clipName;
        speed = 1f;
    }

    /// <summary>The clip this state stands for.</summary>
    public string name { get; set; }

    /// <summary>Writing stores the speed and gives it to the animator.</summary>
    public float speed
    {
        get => _speed;
        set
        {
            _speed = value;
            _owner.SetSpeed(value);
        }
    }

    /// <summary>The clip's length; writes are ignored.</summary>
    public float length
    {
        get => _owner.GetClipLength(name);
        set { }
    }

    public int layer => 0;

    public float normalizedSpeed
    {
        get => 1;
        set { }
    }

    public float normalizedTime
    {
        get => 1;
        set { }
    }

    public float time
    {
        get => 1;
        set { }
    }

    public float weight
    {
        get => 1;
        set { }
    }

    public GpuAnimationState? state => null;
}
