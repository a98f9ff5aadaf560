using System.Collections;
using System.Globalization;
using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.Routines;
using Pesk.Engine.UI;
using Pesk.Host.Diagnostics;
using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>
/// A vertical reel of the children named "0", "1", …: spins downwards in a loop and, on request,
/// decelerates, overshoots by <see cref="offsetY"/> and settles with the chosen item at rest, then calls back.
/// </summary>
public class LoopList : Behaviour
{
    public readonly List<Transform> list = new();
    public readonly List<Transform> index_list = new();
    public int count;
    public readonly List<Vector3> list_vec3 = new();
    public readonly Dictionary<int, int> id_order = new();

    public float speed = 1;
    public float accelete = 10;
    public float time = 3.5f;
    public float currentspeed;
    public float distance;
    public Transform? last;
    public int indexResetPos;
    public int index;
    public bool bcheck;
    public bool bcheck_value;
    public bool brun;
    public bool bback;
    public LuaFunction? callback;
    public float check_y;
    public int changde_value = 4;
    public float offsetY = 20;
    public float tempAccelete;
    public Vector3 vector_up = Vector3.UnitY;

    private Routine? _checkRoutine;
    private bool _started;

    protected override void Start() => FirstRun();

    private void FirstRun()
    {
        if (_started)
            return;
        _started = true;
        ResetItems(true);
        check_y = 0;
        if (list.Count >= 2)
            distance = MathF.Abs(list[0].LocalPosition.Y - list[1].LocalPosition.Y);
        else
            LOG.Error("looplist needs at least two active items");
        last = list.Count > 0 ? list[^1] : null;
    }

    /// <summary>Rebuilds the item lists from the children; with <paramref name="isResetPos"/> moves each item to its rest position.</summary>
    public void ResetItems(bool isResetPos)
    {
        index_list.Clear();
        list_vec3.Clear();
        id_order.Clear();
        list.Clear();
        count = 0;
        var first = Transform.Find("0");
        var height = first is RectTransform rt ? rt.Rect.Height : 0;
        var step = new Vector3(0, height + 26, 0);
        for (var a = 0; a < Transform.ChildCount; a++)
        {
            var item = Transform.Find(a.ToString(CultureInfo.InvariantCulture));
            if (item is null || !item.SceneObject.ActiveSelf)
                continue;
            list.Add(item);
            index_list.Add(item);
            var rest = step * count;
            if (isResetPos)
                item.LocalPosition = rest;
            list_vec3.Add(rest);
            id_order[a] = count;
            count++;
        }
        indexResetPos = 0;
        last = list.Count > 0 ? list[^1] : null;
    }

    /// <summary>Stops where it is, without calling back.</summary>
    public void ResetStataus()
    {
        StopCheck();
        bcheck = bcheck_value = brun = bback = false;
        currentspeed = 0;
        callback?.Dispose();
        callback = null;
    }

    public void ResetPosition()
    {
        for (var k = 0; k < list.Count && k < list_vec3.Count; k++)
            list[k].LocalPosition = list_vec3[k];
        indexResetPos = 0;
        last = list.Count > 0 ? list[^1] : null;
    }

    /// <summary>Spins so that the reel stops on the item named <paramref name="_index"/>; with a delay of 0 it spins until <see cref="RunCheck"/>.</summary>
    public void Run(int _index, LuaFunction? _callback, float delay_time)
    {
        FirstRun();
        if (!id_order.TryGetValue(_index, out var order))
        {
            LOG.Error(string.Format(CultureInfo.InvariantCulture, " looplist Run can't find id = {0}", _index));
            _callback?.Dispose();
            return;
        }
        StopCheck();
        callback = Handles.Replace(callback, _callback);
        index = order;
        bcheck = bcheck_value = false;
        bback = false;
        brun = true;
        time = delay_time;
        if (delay_time != 0)
            _checkRoutine = StartRoutine(CheckAfter(time));
    }

    private IEnumerator CheckAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _checkRoutine = null;
        RunCheck();
    }

    private void StopCheck()
    {
        StopRoutine(_checkRoutine);
        _checkRoutine = null;
    }

    /// <summary>Starts the stop phase: re-lays the reel with the target <see cref="changde_value"/> rest positions up.</summary>
    public void RunCheck()
    {
        if (count == 0 || index >= count)
            return;
        var p = index - changde_value;
        p = ((p % count) + count) % count;
        indexResetPos = p;
        for (var k = 0; k < count; k++)
        {
            list[p].LocalPosition = list_vec3[k];
            last = list[p];
            p = (p + 1) % count;
        }
        bcheck = true;
        bback = false;
        var y = list[index].LocalPosition.Y;
        bcheck_value = y < check_y;
        var depth = y + offsetY;
        tempAccelete = depth > 0 ? -MathF.Sqrt(currentspeed * currentspeed * 0.5f / depth) : -currentspeed / 0.03f;
    }

    protected override void Update()
    {
        if (!brun || count == 0)
            return;
        var target = list[index];

        // The speed changes once per frame so that the items keep their spacing.
        if (!bcheck)
        {
            if (currentspeed < speed)
                currentspeed += accelete * 0.03f;
            if (currentspeed > speed)
                currentspeed = speed;
        }
        else if (bback)
        {
            currentspeed = -2;
        }
        else if (target.LocalPosition.Y > -offsetY && currentspeed > 0)
        {
            currentspeed = MathF.Max(2, currentspeed + tempAccelete * 0.03f);
        }
        Shift(-vector_up * currentspeed);

        var bottom = list[indexResetPos];
        if (currentspeed > 0 && last is not null && bottom.LocalPosition.Y < -distance)
        {
            bottom.LocalPosition = last.LocalPosition + new Vector3(0, distance, 0);
            last = bottom;
            indexResetPos = (indexResetPos + 1) % count;
        }

        if (!bcheck)
            return;
        var y = target.LocalPosition.Y;
        if (!bcheck_value)
        {
            if (y > check_y)
                bcheck_value = true;
            return;
        }
        if (y < -offsetY && !bback)
        {
            Shift(new Vector3(0, -offsetY - y, 0));
            bback = true;
            return;
        }
        if (bback && y > 0)
        {
            Shift(new Vector3(0, -y, 0));
            brun = bback = false;
            bcheck = false;
            currentspeed = 0;
            var done = callback;
            callback = null;
            done?.Call();
            done?.Dispose();
        }
    }

    /// <summary>Moves every item by <paramref name="delta"/>.</summary>
    private void Shift(Vector3 delta)
    {
        foreach (var item in list)
            item.LocalPosition += delta;
    }

    protected override void OnDestroy()
    {
        callback?.Dispose();
        callback = null;
    }
}
