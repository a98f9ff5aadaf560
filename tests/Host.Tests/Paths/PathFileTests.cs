using System.Numerics;
using Pesk.Host.Paths;

namespace Pesk.Host.Tests.Paths;

public sealed class PathFileTests : PathTestScope
{
    private static readonly Vector3[] Three = [new(1, 2, 3), new(4, 5, 6), new(7, 8, 9)];

    private static PathMgr Mgr => PathMgr.Instance;

    /// <summary>Loads bytes as the path file through InitData.</summary>
    private static void Load(byte[] bytes) => Mgr.InitData((bundle, asset) =>
        bundle == "arts/pathbin" && asset == "paths.bytes" ? bytes : null);

    private static PathData Path(int id, params Vector3[] points) => new()
    {
        id = id,
        pathTime = 10f,
        wayPoints = points,
        animSpeeds = Enumerable.Repeat(1f, points.Length).ToArray(),
    };

    [Fact]
    public void File_with_no_paths_loads_an_empty_table()
    {
        Load(new PathBytes().Header(0).ToArray());
        Assert.True(Mgr.IsInit);
        Assert.Equal(0, Mgr.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Missing_file_leaves_the_table_and_IsInit_alone()
    {
        Mgr.AddPath(1, 1f, Three, null, [1, 1, 1], false);

        Mgr.InitData((_, _) => null);
        Mgr.InitData(null);
        Mgr.InitData();
        Mgr.InitData((_, _) => throw new IOException("disk gone"));

        Assert.False(Mgr.IsInit);
        Assert.Equal(1, Mgr.Count);
        Assert.Equal(4, Errors.Count(e => e == "Error！读取路径文件失败，不存在路径文件 arts/pathbin/paths "));
        Assert.Contains(Errors, e => e.Contains("disk gone"));
    }

    [Fact]
    public void InitData_without_a_loader_argument_uses_the_text_loader()
    {
        PathMgr.TextLoader = (_, _) => new PathBytes().Header(1).Record(5, 2f, Three).ToArray();
        Mgr.InitData();
        Assert.True(Mgr.IsInit);
        Assert.NotNull(Mgr.GetPathData(5));
    }

    [Fact]
    public void Wrong_signature_is_reported_and_the_records_still_load()
    {
        var bytes = new PathBytes().Header(2, sig: 0x12AB).Record(1, 3f, Three).Record(2, 4f, Three).ToArray();
        Load(bytes);

        Assert.Equal(["PathList parse sig ERROR sig = 12AB"], Errors);
        Assert.True(Mgr.IsInit);
        Assert.Equal(2, Mgr.Count);
    }

    [Fact]
    public void Records_are_read_field_by_field()
    {
        string longEvent = new('e', 200);
        var bytes = new PathBytes().Header(2)
            .Record(42, 12.5f, Three, ["", "鱼群", longEvent], [0.5f, 1f, 2f], is3D: 2)
            .Record(-7, 3f, [new(-1, -2, -3), new(0, 0, 0)], is3D: 0)
            .ToArray();
        PathMgr.isStretchPath = false;
        Load(bytes);

        var a = Mgr.GetPathData(42)!;
        Assert.Equal(42, a.id);
        Assert.Equal(12.5f, a.pathTime);
        Assert.Equal(Three, a.wayPoints);
        Assert.Equal(new string?[] { null, "鱼群", longEvent }, a.pathEvents);
        Assert.Equal([0.5f, 1f, 2f], a.animSpeeds);
        Assert.True(a.is3D);
        Assert.Equal(1, a.layer);

        var b = Mgr.GetPathData(-7)!;
        Assert.Empty(b.pathEvents);
        Assert.False(b.is3D);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Duplicate_id_in_a_file_keeps_the_first_path()
    {
        var bytes = new PathBytes().Header(3)
            .Record(7, 1f, Three).Record(7, 2f, Three).Record(8, 3f, Three).ToArray();
        Load(bytes);

        Assert.Equal(["alread exist pathID = 7"], Errors);
        Assert.Equal(1f, Mgr.GetPathData(7)!.pathTime);
        Assert.Equal(2, Mgr.Count);
        Assert.True(Mgr.IsInit);
    }

    [Fact]
    public void Loading_twice_reports_every_record_of_the_second_pass()
    {
        var bytes = new PathBytes().Header(2).Record(1, 1f, Three).Record(2, 2f, Three).ToArray();
        Load(bytes);
        Load(bytes);

        Assert.Equal(["alread exist pathID = 1", "alread exist pathID = 2"], Errors);
        Assert.True(Mgr.IsInit);
        Assert.Equal(2, Mgr.Count);
    }

    [Theory]
    [InlineData(1.5f, 1f, 1.5f, 1f)]
    [InlineData(1f, 1.5f, 1f, 1.5f)]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(2f, 2f, 2f, 1f)]
    [InlineData(0.5f, 0.8f, 1f, 0.8f)]
    public void File_paths_are_stretched_on_one_axis(float rx, float ry, float fx, float fy)
    {
        PathMgr.screenRatio = new Vector2(rx, ry);
        Load(new PathBytes().Header(1).Record(1, 1f, Three).ToArray());
        var added = Mgr.AddPath(2, 1f, [.. Three], null, [1, 1, 1], false);

        var expected = Three.Select(p => new Vector3(p.X * fx, p.Y * fy, p.Z));
        Assert.Equal(expected, Mgr.GetPathData(1)!.wayPoints);
        Assert.Equal(Three, added.wayPoints);
    }

    [Fact]
    public void Stretching_off_keeps_file_paths_as_written()
    {
        PathMgr.screenRatio = new Vector2(3f, 1f);
        PathMgr.isStretchPath = false;
        Load(new PathBytes().Header(1).Record(1, 1f, Three).ToArray());
        Assert.Equal(Three, Mgr.GetPathData(1)!.wayPoints);
    }

    [Fact]
    public void Data_cut_anywhere_after_a_record_keeps_that_record()
    {
        var bytes = new PathBytes().Header(3)
            .Record(1, 1f, Three, ["a", "", "ccc"])
            .Record(2, 2f, Three, ["", "长事件", ""], [1, 2, 3], is3D: 1)
            .Record(3, 3f, Three)
            .ToArray();
        int firstEnd = new PathBytes().Header(3).Record(1, 1f, Three, ["a", "", "ccc"]).Length;
        int secondEnd = new PathBytes().Header(3).Record(1, 1f, Three, ["a", "", "ccc"])
            .Record(2, 2f, Three, ["", "长事件", ""], [1, 2, 3], is3D: 1).Length;

        for (int cut = firstEnd; cut < bytes.Length; cut++)
        {
            PathMgr.ResetToDefaults();
            ClearLog();
            Load(bytes[..cut]);

            int expected = cut < secondEnd ? 1 : 2;
            Assert.False(Mgr.IsInit, "cut at " + cut);
            Assert.Equal(expected, Mgr.Count);
            Assert.NotNull(Mgr.GetPathData(expected));
            Assert.Single(Errors, e => e.StartsWith("PathList parse ERROR: record " + expected + " of 3"));
        }
    }

    [Fact]
    public void Data_cut_inside_the_header_loads_nothing()
    {
        var bytes = new PathBytes().Header(1).Record(1, 1f, Three).ToArray();
        for (int cut = 0; cut < 8; cut++)
        {
            PathMgr.ResetToDefaults();
            ClearLog();
            Load(bytes[..cut]);
            Assert.False(Mgr.IsInit);
            Assert.Equal(0, Mgr.Count);
            Assert.Contains(Errors, e => e.StartsWith("PathList parse ERROR"));
        }
        Mgr.InitByBytes(null!);
        Assert.Equal(0, Mgr.Count);
    }

    public static TheoryData<string, Func<PathBytes, PathBytes>> BadCounts => new()
    {
        { "way point count", b => b.I32(9).F32(1f).I32(-1) },
        { "event count", b => b.I32(9).F32(1f).I32(1).F32(0).F32(0).F32(0).I32(-3) },
        { "anim speed count", b => b.I32(9).F32(1f).I32(1).F32(0).F32(0).F32(0).I32(0).I32(int.MinValue) },
        { "huge way point count", b => b.I32(9).F32(1f).I32(int.MaxValue).F32(0) },
        { "huge event count", b => b.I32(9).F32(1f).I32(0).I32(int.MaxValue) },
        { "string longer than the data", b => b.I32(9).F32(1f).I32(1).F32(0).F32(0).F32(0).I32(1).Raw(0xFF, 0x7F, 0x61) },
        { "string length of six bytes", b => b.I32(9).F32(1f).I32(1).F32(0).F32(0).F32(0).I32(1).Raw(0x80, 0x80, 0x80, 0x80, 0x80, 0x01) },
        { "string length over 32 bits", b => b.I32(9).F32(1f).I32(1).F32(0).F32(0).F32(0).I32(1).Raw(0x81, 0x80, 0x80, 0x80, 0x10, 0x61) },
    };

    [Theory]
    [MemberData(nameof(BadCounts))]
    public void Bad_count_inside_a_record_stops_the_parse_and_keeps_earlier_records(string name, Func<PathBytes, PathBytes> bad)
    {
        var bytes = bad(new PathBytes().Header(3).Record(1, 1f, Three)).Record(3, 1f, Three).ToArray();
        Load(bytes);

        Assert.False(Mgr.IsInit, name);
        Assert.Equal(1, Mgr.Count);
        Assert.NotNull(Mgr.GetPathData(1));
        Assert.Single(Errors, e => e.StartsWith("PathList parse ERROR: record 1 of 3"));
    }

    [Fact]
    public void Negative_path_count_reads_nothing()
    {
        Load(new PathBytes().Header(-2).Record(1, 1f, Three).ToArray());
        Assert.Equal(0, Mgr.Count);
        Assert.True(Mgr.IsInit);
        Assert.Contains(Errors, e => e.Contains("path count is negative"));
    }

    public static TheoryData<string, Func<PathBytes, PathBytes>, string> Malformed => new()
    {
        { "one event for three points", b => b.Record(9, 1f, Three, ["x"]), "event count 1" },
        { "four events for three points", b => b.Record(9, 1f, Three, ["a", "b", "c", "d"]), "event count 4" },
        { "two anim speeds for three points", b => b.Record(9, 1f, Three, null, [1f, 2f]), "anim speed count 2" },
        { "one way point", b => b.Record(9, 1f, [new(3, 4, 5)]), "at least 2 way points" },
        { "no way points", b => b.Record(9, 1f, []), "at least 2 way points" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_path_is_reported_kept_as_read_and_the_parse_goes_on(string name, Func<PathBytes, PathBytes> record, string reason)
    {
        var bytes = record(new PathBytes().Header(3).Record(1, 1f, Three)).Record(3, 1f, Three).ToArray();
        Load(bytes);

        Assert.True(Mgr.IsInit, name);
        Assert.Equal(3, Mgr.Count);
        var bad = Mgr.GetPathData(9)!;
        Assert.False(bad.IsWellFormed(out var error));
        Assert.Contains(reason, error);
        Assert.Single(Errors, e => e.StartsWith("PathList path id = 9 is malformed: ") && e.Contains(reason));
        Assert.True(Mgr.GetPathData(3)!.IsWellFormed(out _));
    }

    [Fact]
    public void Path_of_one_point_builds_curves_without_failing()
    {
        Load(new PathBytes().Header(1).Record(9, 1f, [new(3, 4, 5)]).ToArray());
        var data = Mgr.GetPathData(9)!;
        ClearLog();

        var curve = data.GetCurve();
        var catmull = data.GetCatmullRomCurve();

        Assert.Contains("Curves:SetPoints: points.Length < 2", Errors);
        Assert.Equal(Vector3.Zero, curve.GetPositionOnCurve(0.5f));
        Assert.Equal(new Vector3(3, 4, 5), catmull.GetPoint(catmull.ConvertToConstantPathPerc(0.5f)));
    }

    [Fact]
    public void Writer_output_is_the_file_layout()
    {
        var path = new PathData
        {
            id = 0x0102,
            pathTime = 2.5f,
            wayPoints = [new(1, -2, 3), new(4, 5, -6)],
            pathEvents = [null, "ab"],
            animSpeeds = [1f, 0.5f],
            is3D = true,
        };
        var expected = new PathBytes().Header(1).Record(0x0102, 2.5f, path.wayPoints, ["", "ab"], [1f, 0.5f], is3D: 1).ToArray();

        var written = PathFileWriter.Write([path]);

        Assert.Equal(expected, written);
        Assert.Equal("_pat"u8.ToArray(), written[..4]);
    }

    [Fact]
    public void Writer_round_trips_through_the_parser()
    {
        var random = new Random(5);
        var paths = new List<PathData>();
        for (int id = 0; id < 12; id++)
        {
            int n = 2 + random.Next(20);
            var points = Enumerable.Range(0, n)
                .Select(_ => new Vector3(random.NextSingle() * 2000 - 1000, random.NextSingle() * 1000 - 500, random.NextSingle() * 800))
                .ToArray();
            string?[] events = id % 3 == 0 ? [] : Enumerable.Range(0, n)
                .Select(i => i % 4 == 0 ? null : i % 4 == 1 ? "turn" + i : i % 4 == 2 ? "游" + new string('x', random.Next(300)) : "ev")
                .ToArray();
            paths.Add(new PathData
            {
                id = id * 37 - 100,
                pathTime = random.NextSingle() * 30,
                wayPoints = points,
                pathEvents = events,
                animSpeeds = Enumerable.Range(0, n).Select(_ => random.NextSingle() * 2).ToArray(),
                is3D = id % 2 == 1,
            });
        }
        PathMgr.isStretchPath = false;

        Load(PathFileWriter.Write(paths));

        Assert.Empty(Errors);
        Assert.True(Mgr.IsInit);
        Assert.Equal(paths.Count, Mgr.Count);
        foreach (var p in paths)
        {
            var q = Mgr.GetPathData(p.id)!;
            Assert.Equal(p.pathTime, q.pathTime);
            Assert.Equal(p.wayPoints, q.wayPoints);
            Assert.Equal(p.pathEvents, q.pathEvents);
            Assert.Equal(p.animSpeeds, q.animSpeeds);
            Assert.Equal(p.is3D, q.is3D);
        }

        var reread = new PathFileReader(PathFileWriter.Write([Path(1, Three)]));
        Assert.True(reread.TryReadSignature(out uint sig, out _));
        Assert.Equal(PathFileReader.Signature, sig);
    }
}
