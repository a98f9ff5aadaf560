using System.Collections;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.Routines;
using Pesk.Lua;

namespace Pesk.Host.Diagnostics;

/// <summary>
/// Renders a camera into an off-screen image of the screen's size and hands a region of it,
/// centred horizontally at the bottom, to a callback as an opaque texture.
/// </summary>
public sealed class CaptrueScreenShot : Behaviour
{
    /// <summary>The script function of the capture under way.</summary>
    public LuaFunction? function;

    public Rect rect;

    /// <summary>Captures <paramref name="captureRect"/>'s size (its position is not used) and calls <paramref name="func"/> with the image.</summary>
    public void CaptureShot(Camera camera, Rect captureRect, LuaFunction? func)
    {
        if (!ReferenceEquals(function, func))
            function?.Dispose();
        function = func;
        Capture(camera, captureRect, tex =>
        {
            if (function is { } f)
                f.Call(tex);
        });
    }

    /// <summary>The capture with a host callback; false (logged) when it cannot start.</summary>
    public bool Capture(Camera camera, Rect captureRect, Action<Texture2D> done)
    {
        if (camera is not { IsAlive: true })
        {
            EngineLog.Error("CaptrueScreenShot: no camera to capture");
            return false;
        }
        rect = captureRect;
        StartRoutine(Shoot(camera, captureRect, done));
        return true;
    }

    private IEnumerator Shoot(Camera camera, Rect captureRect, Action<Texture2D> done)
    {
        var sw = Runtime.ScreenWidth;
        var sh = Runtime.ScreenHeight;
        var w = Math.Clamp((int)captureRect.Width, 0, sw);
        var h = Math.Clamp((int)captureRect.Height, 0, sh);
        if (w == 0 || h == 0)
        {
            EngineLog.Error($"CaptrueScreenShot: nothing to capture in a {captureRect.Width}x{captureRect.Height} region");
            yield break;
        }
        var previous = camera.TargetTexture;
        var target = new RenderTexture(sw, sh, 24);
        camera.TargetTexture = target;
        camera.Render();
        yield return WaitForEndOfFrame.Instance;
        // The image is drawn after the end of this frame; it is read in the next.
        yield return null;

        byte[] pixels = [];
        var read = Runtime.Backend.RenderTextureReader.TryReadPixels(target, out pixels);
        if (camera.IsAlive)
            camera.TargetTexture = previous;
        target.Release();
        if (!read || pixels.Length != sw * sh * 4)
        {
            EngineLog.Error("CaptrueScreenShot: the camera's image cannot be read back");
            yield break;
        }
        var tex = Texture2D.FromPixels("ScreenShot", w, h, CropBottomCentre(pixels, sw, sh, w, h));
        try
        {
            done(tex);
        }
        catch (Exception ex)
        {
            EngineLog.Error("CaptrueScreenShot: the capture callback failed: " + ex.Message);
        }
    }

    /// <summary>
    /// The w × h region of an RGBA image (rows from the top) whose left edge is (width − w) / 2
    /// and whose bottom is the image's bottom, made opaque.
    /// </summary>
    public static byte[] CropBottomCentre(byte[] rgba, int width, int height, int w, int h)
    {
        if (w <= 0 || h <= 0 || w > width || h > height || rgba.Length != width * height * 4)
            throw new ArgumentException($"a {w}x{h} region does not fit a {width}x{height} image");
        var left = (width - w) / 2;
        var top = height - h;
        var outp = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            Array.Copy(rgba, ((top + y) * width + left) * 4, outp, y * w * 4, w * 4);
        for (var i = 3; i < outp.Length; i += 4)
            outp[i] = 255;
        return outp;
    }

    protected override void OnDestroy()
    {
        function?.Dispose();
        function = null;
    }
}
