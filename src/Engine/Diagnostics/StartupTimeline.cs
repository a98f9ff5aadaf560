using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Pesk.Engine.Diagnostics;

/// <summary>
/// The steps of the process's start-up, each with the time it was reached: the executable, the
/// engine and the host mark them as they pass, until <see cref="Finish"/> closes the timeline. A
/// mark is a clock read and a list entry; after the finish, marks are ignored.
/// </summary>
public static class StartupTimeline
{
    private static readonly object s_lock = new();
    private static readonly List<(string Step, long Ticks, int Frame)> s_steps = [];
    private static int s_frames;
    private static long s_origin = Stopwatch.GetTimestamp();
    private static bool s_finished;

    /// <summary>Milliseconds from the process's start to the timeline's origin (the runtime's own start-up), or -1 when unknown.</summary>
    public static double ProcessStartMilliseconds { get; private set; } = -1;

    /// <summary>True once <see cref="Finish"/> has closed the timeline.</summary>
    public static bool IsFinished
    {
        get
        {
            lock (s_lock)
                return s_finished;
        }
    }

    /// <summary>Called when the timeline closes, with the report.</summary>
    public static event Action<string>? Finished;

    /// <summary>Starts the timeline again now, as the first thing the executable does; <paramref name="processStart"/> dates the time before it.</summary>
    public static void Begin(DateTime? processStart = null)
    {
        lock (s_lock)
        {
            s_steps.Clear();
            s_finished = false;
            s_finishAfterFrame = null;
            s_frames = 0;
            s_origin = Stopwatch.GetTimestamp();
            ProcessStartMilliseconds = processStart is { } start ? Math.Max(0, (DateTime.Now - start).TotalMilliseconds) : -1;
        }
    }

    /// <summary>Records that <paramref name="step"/> has just ended.</summary>
    public static void Mark(string step)
    {
        var now = Stopwatch.GetTimestamp();
        lock (s_lock)
        {
            if (!s_finished)
                s_steps.Add((step, now, s_frames));
        }
    }

    private static string? s_finishAfterFrame;

    /// <summary>Closes the timeline with <paramref name="step"/> when the frame now running has been drawn.</summary>
    public static void FinishAfterFrame(string step)
    {
        lock (s_lock)
        {
            if (!s_finished)
                s_finishAfterFrame = step;
        }
    }

    /// <summary>The frame loop's call after each frame is drawn.</summary>
    public static void FrameEnded()
    {
        Interlocked.Increment(ref s_frames);
        if (Volatile.Read(ref s_finishAfterFrame) is not { } step)
            return;
        Volatile.Write(ref s_finishAfterFrame, null);
        Finish(step);
    }

    /// <summary>Records the last step and closes the timeline; a second finish does nothing.</summary>
    public static void Finish(string step)
    {
        string report;
        lock (s_lock)
        {
            if (s_finished)
                return;
            s_steps.Add((step, Stopwatch.GetTimestamp(), s_frames));
            s_finished = true;
            report = Format();
        }
        Finished?.Invoke(report);
    }

    /// <summary>The steps so far: each one's duration and the time since the origin in milliseconds, and the frames drawn before it ended.</summary>
    public static IReadOnlyList<(string Step, double Milliseconds, double At, int Frame)> Steps
    {
        get
        {
            lock (s_lock)
            {
                var list = new List<(string, double, double, int)>(s_steps.Count);
                var previous = s_origin;
                foreach (var (step, ticks, frame) in s_steps)
                {
                    list.Add((step, Milliseconds(ticks - previous), Milliseconds(ticks - s_origin), frame));
                    previous = ticks;
                }
                return list;
            }
        }
    }

    /// <summary>
    /// The report: one line per step with its duration, the time since the origin and the frames
    /// drawn before it ended, after the runtime's own start when known; times in milliseconds.
    /// </summary>
    public static string Format()
    {
        var sb = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"start-up report{"",-26} {"ms",8}   {"at ms",8}   frame\n"));
        if (ProcessStartMilliseconds >= 0)
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"  {"process start to Main",-40} {ProcessStartMilliseconds,8:0.0}\n"));
        var steps = Steps;
        foreach (var (step, ms, at, frame) in steps)
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"  {step,-40} {ms,8:0.0}   {at,8:0.0}   {frame,5}\n"));
        var total = (steps.Count > 0 ? steps[^1].At : 0) + Math.Max(0, ProcessStartMilliseconds);
        sb.Append(string.Create(CultureInfo.InvariantCulture, $"  {"total from process start",-40} {total,8:0.0}\n"));
        return sb.ToString();
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
