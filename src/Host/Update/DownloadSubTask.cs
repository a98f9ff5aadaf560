using System.Globalization;
using Pesk.Engine.Http;

namespace Pesk.Host.Update;

/// <summary>
/// One byte range of a <see cref="DownloadTask"/>, streamed in fragments that its task writes into
/// place on this range's transfer thread before the next are read.
/// </summary>
public sealed class DownloadSubTask
{
    public const int FragmentSize = 65536;

    /// <summary>Offset in the body of the next byte received (a 200 answer starts at 0, a 206 answer at <see cref="from"/>).</summary>
    private long m_bodyPos;
    private bool m_checked;
    private bool m_tookAll;

    public DownloadSubTask(DownloadTask task, string url, long from, long to)
    {
        this.task = task;
        this.url = url;
        this.from = from;
        this.to = to;
    }

    public HttpClientRequest? request { get; set; }

    public string url { get; }

    public long from { get; }

    /// <summary>Last byte, inclusive; below <see cref="from"/> when the length is unknown and the whole body is asked for.</summary>
    public long to { get; }

    public DownloadTask? task { get; internal set; }

    /// <summary>Bytes of this range received and handed on.</summary>
    public int current { get; private set; }

    public string? error { get; set; }

    /// <summary>Position of this range among its file's ranges.</summary>
    internal int index { get; init; }

    /// <summary>True when the range ended with every one of its bytes received.</summary>
    internal bool succeeded { get; private set; }

    private bool IsWhole => to < from;

    private long RangeLength => to - from + 1;

    /// <summary>Starts the request for this range.</summary>
    public void DoDownload()
    {
        if (task is { IsStopped: true })
        {
            error = "Aborted";
            task.OnFinish(this);
            return;
        }
        try
        {
            var r = new HttpClientRequest(url, HttpMethod.Get, OnResponse)
            {
                UseStreaming = true,
                StreamFragmentSize = FragmentSize,
                Timeout = DownloadTask.RequestTimeout,
            };
            if (!IsWhole)
                r.SetRangeHeader(from, to);
            r.SetHeader("Cache-Control", "no-cache");
            request = r;
            // No runtime: the fragments are written on the transfer's thread as they come.
            r.Send(null);
            // A stop between the check above and the assignment found no request to abort.
            if (task is { IsStopped: true })
                r.Abort();
        }
        catch (Exception ex)
        {
            error = ex.Message;
            task?.OnFinish(this);
        }
    }

    internal void Abort() => request?.Abort();

    private void OnResponse(HttpClientRequest r, HttpClientResponse? response)
    {
        switch (r.State)
        {
            case HttpRequestState.Processing:
                Take(r, response);
                break;
            case HttpRequestState.Finished:
                Take(r, response);
                if (error is null && !m_tookAll && !IsWhole)
                    error = string.Format(CultureInfo.InvariantCulture, "range {0}-{1} ended after {2} bytes", from, to, current);
                succeeded = error is null;
                task?.OnFinish(this);
                break;
            case HttpRequestState.Error:
            case HttpRequestState.Aborted:
            case HttpRequestState.ConnectionTimedOut:
            case HttpRequestState.TimedOut:
                // A 200 answer is cut off once the range is in; that is a clean end.
                if (m_tookAll && error is null)
                    succeeded = true;
                else
                    error ??= r.Exception?.Message ?? r.State.ToString();
                task?.OnFinish(this);
                break;
        }
    }

    private void Take(HttpClientRequest r, HttpClientResponse? response)
    {
        if (error is not null || m_tookAll)
        {
            r.GetStreamedFragments();
            return;
        }
        if (!m_checked && response is not null)
        {
            m_checked = true;
            if (!CheckAnswer(response))
            {
                r.GetStreamedFragments();
                r.Abort();
                return;
            }
        }
        var fragments = Keep(r.GetStreamedFragments());
        if (task is not null && fragments.Count > 0 && !task.Write(this, current, fragments))
        {
            error ??= "Aborted";
            r.Abort();
            return;
        }
        foreach (var f in fragments)
            current += f.Length;
        if (!IsWhole && current >= RangeLength && !m_tookAll)
        {
            m_tookAll = true;
            if (r.State == HttpRequestState.Processing)
                r.Abort();
        }
    }

    /// <summary>206 must start at <see cref="from"/>; 200 is the whole body, cut down to the range.</summary>
    private bool CheckAnswer(HttpClientResponse response)
    {
        if (response.StatusCode == 206)
        {
            var start = ContentRange.Start(response.GetFirstHeaderValue("Content-Range"));
            if (start is { } s && s != from)
            {
                error = string.Format(CultureInfo.InvariantCulture, "range answer starts at {0}, asked for {1}", s, from);
                return false;
            }
            m_bodyPos = from;
            return true;
        }
        if (response.StatusCode == 200)
        {
            m_bodyPos = 0;
            return true;
        }
        error = string.Format(CultureInfo.InvariantCulture, "HTTP/{0}.{1} {2} {3}", response.Version.Major, response.Version.Minor, response.StatusCode, response.Message).TrimEnd();
        return false;
    }

    /// <summary>The parts of <paramref name="received"/> that fall inside the range.</summary>
    private List<byte[]> Keep(List<byte[]>? received)
    {
        var kept = new List<byte[]>();
        if (received is null)
            return kept;
        foreach (var f in received)
        {
            var start = m_bodyPos;
            m_bodyPos += f.Length;
            if (IsWhole)
            {
                kept.Add(f);
                continue;
            }
            var lo = Math.Max(start, from);
            var hi = Math.Min(m_bodyPos - 1, to);
            if (hi < lo)
                continue;
            kept.Add(lo == start && hi == m_bodyPos - 1 ? f : f.AsSpan((int)(lo - start), (int)(hi - lo + 1)).ToArray());
        }
        return kept;
    }
}
