using Pesk.Host.Net;

namespace Pesk.Host.Tests.App;

public sealed class FrameReassemblerTests
{
    private static byte[] Frame(int length, byte fill) =>
        [(byte)(length >> 8), (byte)length, .. Enumerable.Repeat(fill, length)];

    /// <summary>Feeds the stream in receives of the given sizes; returns, per receive, the lengths delivered.</summary>
    private static List<int[]> Feed(byte[] stream, int[] receives, out FrameReassembler reassembler)
    {
        reassembler = new FrameReassembler();
        var result = new List<int[]>();
        var offset = 0;
        foreach (var size in receives)
        {
            var delivered = new List<int>();
            reassembler.Append(stream.AsSpan(offset, size), (_, _, length) => delivered.Add(length));
            result.Add([.. delivered]);
            offset += size;
        }
        Assert.Equal(stream.Length, offset);
        return result;
    }

    public static TheoryData<string, byte[], int[], string> Cases => new()
    {
        // A 10-byte message, header included 12 bytes.
        { "split 1, 5, 6", Frame(10, 7), [1, 5, 6], "|  |  | 10" },
        { "header split", Frame(3, 1), [1, 1, 3], "|  |  | 3" },
        { "two in one receive", [.. Frame(4, 1), .. Frame(6, 2)], [14], "| 4 6" },
        { "one and a half, then the rest", [.. Frame(4, 1), .. Frame(6, 2)], [9, 5], "| 4 | 6" },
        { "zero-length header alone waits", [.. Frame(0, 0), .. Frame(1, 9)], [2, 3], "|  | 0 1" },
        { "zero-length then more bytes", [.. Frame(0, 0), .. Frame(0, 0), .. Frame(2, 5)], [8], "| 0 0 2" },
        { "largest frame", Frame(65535, 3), [8192, 8192, 8192, 8192, 8192, 8192, 8192, 8193], "|  |  |  |  |  |  |  | 65535" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_AreDeliveredWhenComplete_InOrder(string name, byte[] stream, int[] receives, string expected)
    {
        var delivered = Feed(stream, receives, out var reassembler);
        var text = string.Concat(delivered.Select(d => "| " + string.Join(' ', d) + " ")).TrimEnd();
        Assert.True(expected == text, name + ": " + text);
        Assert.Equal(0, reassembler.Count);
    }

    [Fact]
    public void Payloads_StayIntact_WhileLaterReceivesArrive()
    {
        // Payloads are views of the buffer they were received into; later bytes must never land there.
        var reassembler = new FrameReassembler();
        var views = new List<ByteBuffer>();
        Action<byte[], int, int> keep = (block, offset, length) => views.Add(new ByteBuffer(block, offset, length));
        byte[] source = [0, 3, 1, 2, 3, 0, 2, 4];
        reassembler.Append(source, keep);
        source.AsSpan().Clear();
        reassembler.Append([5], keep);
        for (var i = 0; i < 50; i++)
        {
            reassembler.Append([0, 2, 6], keep);
            reassembler.Append([6], keep);
        }
        reassembler.Append([0, 1, 7], keep);
        Assert.Equal(new byte[] { 1, 2, 3 }, views[0].ToBytes());
        Assert.Equal(new byte[] { 4, 5 }, views[1].ToBytes());
        Assert.All(views.Skip(2).Take(50), v => Assert.Equal(new byte[] { 6, 6 }, v.ToBytes()));
        Assert.Equal(new byte[] { 7 }, views[^1].ToBytes());
        Assert.Equal(0, reassembler.Count);
    }

    [Fact]
    public void Buffer_GrowsNoFurtherThanALargestFramePlusOneReceive()
    {
        const int receive = 8192;
        var frame = Frame(200, 1);
        var stream = Enumerable.Range(0, 5000).SelectMany(_ => frame).ToArray();
        var reassembler = new FrameReassembler();
        var count = 0;
        for (var offset = 0; offset < stream.Length; offset += receive)
            reassembler.Append(stream.AsSpan(offset, Math.Min(receive, stream.Length - offset)), (_, _, _) => count++);
        Assert.Equal(5000, count);
        Assert.True(reassembler.PeakCapacity <= frame.Length - 1 + receive, "peak " + reassembler.PeakCapacity);
    }

    [Fact]
    public void APartialFrame_StaysPending()
    {
        var reassembler = new FrameReassembler();
        byte[] header = [0, 100];
        reassembler.Append([.. header, .. new byte[10]], (_, _, _) => Assert.Fail("nothing is complete"));
        Assert.Equal(12, reassembler.Count);
    }
}
