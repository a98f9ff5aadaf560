using Google.Protobuf;
using Google.Protobuf.Reflection;
using Pesk.Engine.Logging;
using Pesk.Lua;
using Pesk.Lua.Modules;

namespace Pesk.Bench.Protobuf;

/// <summary>
/// A 20-field game message encoded and decoded from Lua through "pb", against the same message
/// through the C# code protoc generates for it (built with the benchmark): serialized into a
/// buffer of its computed size and parsed back from that span.
/// </summary>
public sealed class PbBenchmark : IBenchmark
{
    private const int Messages = 200_000;

    public string Name => "pb";

    public void Run(BenchReport report)
    {
        var message = new GameEvent
        {
            MsgId = 1201, PlayerId = 880_000_123_456, Seat = 3, BulletId = 48_213, FishId = 90_417, FishKind = 12,
            Kind = HitKind.Catch, Coins = 1_250_000, Bet = 50, Multiple = 120, Angle = 1.25f,
            Target = new Vec2 { X = 640.5f, Y = 212.25f }, AutoFire = true, Nickname = "渔夫 Ana", Room = 7,
            ServerTime = 1_767_225_600_123, Caught = { 90_417, 90_418, 90_420 }, Score = 15_000.5,
            Token = ByteString.CopyFromUtf8("a1b2c3d4e5f6"), Delta = -250,
        };
        var set = new FileDescriptorSet { File = { GameEvent.Descriptor.File.ToProto() } };

        EngineLog.ConsoleOutput = false;
        using var lua = new LuaState(ProtocolModules.Use(new LuaStateOptions()));
        lua.SetGlobal("DESC", set.ToByteArray());
        lua.DoString("""
            local pb = require("pb")
            assert(pb.load(DESC))
            local t = {
              msg_id = 1201, player_id = 880000123456, seat = 3, bullet_id = 48213, fish_id = 90417, fish_kind = 12,
              kind = "CATCH", coins = 1250000, bet = 50, multiple = 120, angle = 1.25,
              target = { x = 640.5, y = 212.25 }, auto_fire = true, nickname = "渔夫 Ana", room = 7,
              server_time = 1767225600123, caught = { 90417, 90418, 90420 }, score = 15000.5,
              token = "a1b2c3d4e5f6", delta = -250,
            }
            local encode, decode = pb.encode, pb.decode
            WIRE = encode("bench.GameEvent", t)
            function run(n)
              local d
              for i = 1, n do
                d = decode("bench.GameEvent", encode("bench.GameEvent", t))
              end
              return d.fish_id + #d.caught
            end
            """, "=bench");
        using var run = lua.GetFunction("run")!;
        var wire = lua.GetGlobal<byte[]>("WIRE")!;
        if (!wire.AsSpan().SequenceEqual(message.ToByteArray()))
            throw new InvalidOperationException("pb and the generated code encode the message differently");

        var buffer = new byte[message.CalculateSize()];
        long sink = 0;
        void Reference()
        {
            for (var i = 0; i < Messages; i++)
            {
                var size = message.CalculateSize();
                message.WriteTo(buffer.AsSpan(0, size));
                var back = GameEvent.Parser.ParseFrom(buffer.AsSpan(0, size));
                sink += back.FishId + back.Caught.Count;
            }
        }
        void Ours() => sink += (long)run.Invoke<int, double>(Messages);

        var best = Measure.BestNanosecondsInterleaved([Reference, Ours], rounds: 7);
        var (reference, ours) = (best[0], best[1]);
        report.Figure("bytes", wire.Length, "bytes/message");
        report.Figure("reference", reference / Messages, "ns/message");
        report.Figure("ours", ours / Messages, "ns/message");
        report.Figure("alloc", (double)Measure.AllocatedBytes(Ours) / Messages, "managed bytes/message");
        GC.KeepAlive(sink);
        report.Ratio(reference / ours, 0.25);
    }
}
