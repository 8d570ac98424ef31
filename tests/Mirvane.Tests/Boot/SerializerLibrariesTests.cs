using Corrin.Runtime;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Boot;

/// <summary>Interpreted code serializing its own types with the protocol-buffers and binary serializers the shell ships.</summary>
[Collection("AssetComponent")]
public sealed class SerializerLibrariesTests : IDisposable
{
    private const string Game = """
        using MessagePack;
        using ProtoBuf;

        namespace HotUpdateScripts;

        [ProtoContract]
        public class Save
        {
            [ProtoMember(1)] public string Name { get; set; } = "";
            [ProtoMember(2)] public int Level { get; set; }
            [ProtoMember(3)] public List<int> Scores { get; set; } = new();
        }

        [MessagePackObject]
        public class Snapshot
        {
            [Key(0)] public string Name { get; set; } = "";
            [Key(1)] public double Time { get; set; }
        }

        public static class Program
        {
            public static void SetupGame() { }
            public static void RunGame() { }

            public static string Proto()
            {
                var stream = new MemoryStream();
                Serializer.Serialize(stream, new Save { Name = "ada", Level = 7, Scores = { 3, 1, 4 } });
                stream.Position = 0;
                var back = Serializer.Deserialize<Save>(stream);
                return $"{stream.Length}:{back.Name}:{back.Level}:{string.Join(",", back.Scores)}";
            }

            public static string Pack()
            {
                byte[] bytes = MessagePackSerializer.Serialize(new Snapshot { Name = "dawn", Time = 1.5 });
                var back = MessagePackSerializer.Deserialize<Snapshot>(bytes);
                return $"{bytes.Length}:{back.Name}:{back.Time}";
            }
        }
        """;

    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Interpreted_types_round_trip_through_protobuf_net_and_MessagePack()
    {
        var package = CodePackageCompiler.Compile([("Game.cs", Game)],
            extraReferences: [typeof(ProtoBuf.Serializer).Assembly.Location, typeof(MessagePack.MessagePackSerializer).Assembly.Location,
                typeof(MessagePack.KeyAttribute).Assembly.Location, typeof(ProtoBuf.ProtoContractAttribute).Assembly.Location]);
        _world.Ship(package);
        _world.Boot();
        Assert.True(InitMirvane.Success, _world.AllLog);

        var domain = InitMirvane.Appdomain!;
        Assert.Equal("13:ada:7:3,1,4", domain.Invoke("HotUpdateScripts.Program", "Proto", null));
        Assert.Equal("15:dawn:1.5", domain.Invoke("HotUpdateScripts.Program", "Pack", null));
    }
}
