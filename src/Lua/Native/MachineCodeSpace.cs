using System.Runtime.InteropServices;

namespace Pesk.Lua.Native;

/// <summary>
/// Keeps address space free for LuaJIT's machine code. On x64 the JIT's code must lie within
/// about ±1 GB of the library, and it asks for it with mmap hints. In a .NET process the
/// library tends to land between the runtime's large reservations; the kernel then answers
/// every hint with a far address, the JIT retries without end and the process spins. Three
/// measures, Linux x64 only:
/// <list type="bullet">
/// <item>before the library is mapped, the small free gaps of the crowded top of the address
/// space are reserved for a moment, so the loader puts the library at the top of a large free
/// gap (<see cref="PlugCrowdedGaps"/>);</item>
/// <item>right after loading, space inside the window is reserved (PROT_NONE, no memory)
/// (<see cref="Reserve"/>);</item>
/// <item>each state gets one code area, allocated when it opens while one reserved piece is
/// released (<see cref="Lend"/>); a state whose JIT still finds no room turns the JIT off.</item>
/// </list>
/// </summary>
internal static unsafe partial class MachineCodeSpace
{
    /// <summary>Size of each state's one machine-code area (LuaJIT's sizemcode and maxmcode, in KB).</summary>
    public const int AreaKilobytes = 2048;

    private const nuint AreaBytes = AreaKilobytes * 1024;
    private const int PoolAreas = 32;
    private const long Window = 1L << 30;

    private const int ProtNone = 0;
    private const int MapPrivate = 0x02;
    private const int MapAnonymous = 0x20;
    private const int MapNoReserve = 0x4000;
    private const int MapFixedNoReplace = 0x100000;

    private static readonly object s_lock = new();
    private static readonly Stack<nint> s_free = new();
    private static bool s_initialized;

    /// <summary>Reserves the pool; called once, right after the library is loaded.</summary>
    public static void Reserve(nint library)
    {
        lock (s_lock)
        {
            if (s_initialized || !OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
                return;
            s_initialized = true;
            try
            {
                var anchor = LuaLibrary.Symbol(library, "lua_pcall");
                if (anchor == 0)
                    return;
                foreach (var (start, end) in FreeGapsNear(anchor).OrderByDescending(g => g.Start))
                {
                    // Fill the gap from its top: high addresses are what the kernel hands out first.
                    for (var top = end; top - (long)AreaBytes >= start && s_free.Count < PoolAreas; top -= (long)AreaBytes)
                    {
                        var at = (nint)(top - (long)AreaBytes);
                        if (Map(at))
                            s_free.Push(at);
                    }
                    if (s_free.Count >= PoolAreas)
                        break;
                }
                // Hand out the highest areas first.
                var ordered = s_free.OrderBy(a => (long)a).ToArray();
                s_free.Clear();
                foreach (var a in ordered)
                    s_free.Push(a);
            }
            catch (Exception)
            {
                // Without a pool the JIT may still find room; LuaState checks and turns it off if not.
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="allocate"/> (which makes the state allocate its code area) with one
    /// reserved area released. Returns the area's address when the state took it, else 0.
    /// </summary>
    public static nint Lend(Action allocate)
    {
        lock (s_lock)
        {
            if (s_free.Count == 0)
            {
                allocate();
                return 0;
            }
            var area = s_free.Pop();
            munmap((void*)area, AreaBytes);
            allocate();
            if (Map(area))
            {
                // The state placed its code elsewhere (or not at all): keep the area for the next one.
                s_free.Push(area);
                return 0;
            }
            return area;
        }
    }

    /// <summary>After the state that took <paramref name="area"/> closed: reserve it again.</summary>
    public static void Return(nint area)
    {
        if (area == 0)
            return;
        lock (s_lock)
        {
            if (Map(area))
                s_free.Push(area);
        }
    }

    private static bool Map(nint at) => MapAt(at, AreaBytes);

    /// <summary>Reserves exactly [at, at + length) or nothing.</summary>
    private static bool MapAt(nint at, nuint length)
    {
        var p = mmap((void*)at, length, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
        if (p == (void*)-1)
            return false;
        if ((nint)p == at)
            return true;
        munmap(p, length);
        return false;
    }

    /// <summary>Unmapped ranges within the window around <paramref name="anchor"/>.</summary>
    private static List<(long Start, long End)> FreeGapsNear(nint anchor)
    {
        const long margin = 16 << 20;
        var low = (long)anchor - Window + margin;
        var high = (long)anchor + Window - margin;
        var gaps = new List<(long, long)>();
        var cursor = low;
        foreach (var (start, end, _) in Mappings())
        {
            if (end <= cursor)
                continue;
            if (start >= high)
                break;
            if (start > cursor)
                gaps.Add((Align(cursor), start & ~0xFFFFL));
            cursor = Math.Max(cursor, end);
        }
        if (cursor < high)
            gaps.Add((Align(cursor), high & ~0xFFFFL));
        return gaps.Where(g => g.Item2 - g.Item1 >= (long)AreaBytes).ToList();
    }

    /// <summary>
    /// Before the library is mapped: reserves every free gap above the highest gap of at least
    /// 4 GB, so that the loader places the library at the top of that gap, with free space
    /// below it for machine code. Returns the reservations to release after loading.
    /// </summary>
    public static List<(nint At, nuint Length)> PlugCrowdedGaps()
    {
        var plugs = new List<(nint, nuint)>();
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return plugs;
        try
        {
            // A few passes: other threads map memory meanwhile, which leaves new, smaller gaps.
            for (var pass = 0; pass < 4; pass++)
            {
                var maps = Mappings();
                var gaps = new List<(long Start, long End)>();
                for (var i = 1; i < maps.Count; i++)
                {
                    // The space below the stack and the kernel's own pages is not where libraries go.
                    if (maps[i].Start > maps[i - 1].End && !IsKernelRegion(maps[i].Name))
                        gaps.Add((maps[i - 1].End, maps[i].Start));
                }
                var big = gaps.FindLastIndex(g => g.End - g.Start >= 4L << 30);
                if (big < 0 || big == gaps.Count - 1)
                    break;
                foreach (var (start, end) in gaps.Skip(big + 1))
                {
                    var length = (nuint)(end - start);
                    if (MapAt((nint)start, length))
                        plugs.Add(((nint)start, length));
                }
            }
        }
        catch (Exception)
        {
            // Loading still works without this; the JIT may then find no room and is turned off.
        }
        return plugs;
    }

    private static bool IsKernelRegion(string name) =>
        name is "[stack]" or "[vvar]" or "[vdso]" or "[vsyscall]" or "[vvar_vclock]";

    public static void Unplug(List<(nint At, nuint Length)> plugs)
    {
        foreach (var (at, length) in plugs)
            munmap((void*)at, length);
    }

    /// <summary>The process's mappings, sorted. Read in one go and parsed without culture data
    /// (loading culture data maps libraries).</summary>
    private static List<(long Start, long End, string Name)> Mappings()
    {
        var mapped = new List<(long Start, long End, string Name)>();
        foreach (var line in File.ReadAllText("/proc/self/maps").Split('\n'))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash)
                continue;
            var slash = line.IndexOfAny(['/', '[']);
            mapped.Add((Hex(line.AsSpan(0, dash)), Hex(line.AsSpan(dash + 1, space - dash - 1)), slash < 0 ? "" : line[slash..]));
        }
        mapped.Sort((a, b) => a.Start.CompareTo(b.Start));
        return mapped;
    }

    private static long Hex(ReadOnlySpan<char> digits)
    {
        ulong value = 0;
        foreach (var c in digits)
            value = (value << 4) | (uint)(c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10);
        return value > long.MaxValue ? long.MaxValue : (long)value;
    }

    private static long Align(long address) => (address + 0xFFFF) & ~0xFFFFL;

    [LibraryImport("libc.so.6", SetLastError = false)]
    private static partial void* mmap(void* addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", SetLastError = false)]
    private static partial int munmap(void* addr, nuint length);
}
