using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;

namespace Pesk.Host.Fish;

/// <summary>Shakes the camera on the same object by jittering its viewport's lower-left corner for a short time.</summary>
public sealed class CamShake : Behaviour
{
    private const float FrameTimeStart = 0.03f;
    private const float ShakeDeltaStart = 0.005f;

    public bool isshakeCamera;
    public float shakeLevel = 3f;
    public float setShakeTime = 0.2f;
    public float shakeFps = 45f;
    public float shakeDelta = ShakeDeltaStart;

    public float fps;
    public float shakeTime;
    public float frameTime;
    public Camera? selfCamera;
    public Rect changeRect;

    // The edges that stay put, kept apart so that repeated shakes do not drift them.
    private float _right = 1;
    private float _top = 1;

    protected override void Awake()
    {
        selfCamera = GetComponent<Camera>();
        changeRect = new Rect(0, 0, 1, 1);
    }

    protected override void Start() => ResetShake();

    /// <summary>Starts a shake.</summary>
    public void shake() => isshakeCamera = true;

    protected override void Update()
    {
        if (!isshakeCamera || shakeTime <= 0)
            return;
        var dt = Runtime.Time.DeltaTime;
        shakeTime -= dt;
        if (shakeTime <= 0)
        {
            changeRect = SetMin(0, 0);
            Apply();
            isshakeCamera = false;
            ResetShake();
            return;
        }
        frameTime += dt;
        if (frameTime > 1f / fps)
        {
            frameTime = 0;
            var x = shakeDelta * (shakeLevel * Random.Shared.NextSingle() - 1);
            var y = shakeDelta * (shakeLevel * Random.Shared.NextSingle() - 1);
            changeRect = SetMin(x, y);
            Apply();
        }
    }

    private void ResetShake()
    {
        fps = shakeFps;
        shakeTime = setShakeTime;
        frameTime = FrameTimeStart;
        shakeDelta = ShakeDeltaStart;
    }

    private void Apply()
    {
        if (selfCamera is { IsAlive: true } cam)
            cam.Rect = changeRect;
    }

    // Moves the left and bottom edges; the right and top edges stay where they are.
    private Rect SetMin(float xMin, float yMin) => new(xMin, yMin, _right - xMin, _top - yMin);
}
