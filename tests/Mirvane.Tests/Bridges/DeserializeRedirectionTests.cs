/*
 * Checks that a class defined in hot code survives a protobuf round trip through both
 * Serializer.Deserialize forms, with the method redirections registered on the domain before the
 * script runs.
 */
using Mirvane.TestSupport;

namespace Mirvane.Tests.Bridges;

public sealed class DeserializeRedirectionTests
{
    /// <summary>
    /// Saved rewinds the stream after writing; left at its end, Deserialize would find no bytes and
    /// yield no saved values.
    /// </summary>
    private const string Source = """
        using ProtoBuf;
        namespace HotUpdateScripts;
        [ProtoContract]
        public class Save
        {
            [ProtoMember(1)] public string Name { get; set; } = "";
            [ProtoMember(2)] public int Level { get; set; }
        }
        public static class Scenario
        {
            static MemoryStream Saved()
            {
                var stream = new MemoryStream();
                Serializer.Serialize(stream, new Save { Name = "ada", Level = 7 });
                stream.Position = 0;
                return stream;
            }
            public static string ByType() { var s = (Save)Serializer.Deserialize(typeof(Save), Saved()); return s.Name + s.Level; }
            public static string Generic() { var s = Serializer.Deserialize<Save>(Saved()); return s.Name + s.Level; }
        }
        """;

    [Theory]
    [InlineData("ByType")]
    [InlineData("Generic")]
    public void Interpreted_types_are_deserialized_in_both_forms(string form)
    {
        // The script uses ProtoBuf directly, so the compiler needs the assemblies that define
        // Serializer and the contract attribute.
        var package = CodePackageCompiler.Compile([("Save.cs", Source)], "SaveGame", withMBehaviour: false,
            extraReferences: [typeof(ProtoBuf.Serializer).Assembly.Location, typeof(ProtoBuf.ProtoContractAttribute).Assembly.Location]);
        var domain = HotDomains.Load(package, d => new Mirvane.Core.RegisterMethodRedirection().Register(d));
        // Name and Level are joined, so "ada" and 7 must both survive to give "ada7".
        Assert.Equal("ada7", domain.Invoke("HotUpdateScripts.Scenario", form, null));
    }
}
