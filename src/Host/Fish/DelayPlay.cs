using Pesk.Engine.Core;

namespace Pesk.Host.Fish;

/// <summary>
/// Plays an effect after a delay and then again every interval, <see cref="count"/> times in all;
/// the next invocation deactivates this object.
/// </summary>
public sealed class DelayPlay : Behaviour
{
    public SceneObject? effect;
    public float delay;
    public float interval = 1f;
    public int count = 1;
    public int index;

    private bool _scheduled;
    private double _next;

    protected override void Awake()
    {
        if (effect is { IsAlive: true })
            effect.SetActive(false);
    }

    protected override void Start()
    {
        _scheduled = true;
        _next = Runtime.Time.Time + delay;
    }

    protected override void Update()
    {
        // Invocations run on game time; a short interval may give several in one frame.
        while (_scheduled && Runtime.Time.Time >= _next && IsActiveAndEnabled)
        {
            if (interval > 0)
                _next += interval;
            else
                _scheduled = false;
            Play();
        }
    }

    public void Play()
    {
        if (index >= count)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (effect is { IsAlive: true })
        {
            effect.SetActive(false);
            effect.SetActive(true);
        }
        index++;
    }
}
