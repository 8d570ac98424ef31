/*
 * Checks JsonMapper on hot types, on host types and with the converters added by RegisterJsonic.
 * The hot tests call a script in a shared domain that has the mapper's redirections, and compare
 * exact text or a one-line description of the object read back. Failure tests cover malformed
 * text, values that do not fit and nesting that is too deep. The mapper's converters are static,
 * so the class sits in a collection that does not run in parallel with others.
 */
using Mirvane.Core;
using Mirvane.Json;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Bridges;

/// <summary>
/// Registering converters changes JsonMapper for the whole process, so a test running in parallel
/// could see its output format change midway.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class JsonMapperCollection
{
    public const string Name = "JSON mapper tables";
}

[Collection(JsonMapperCollection.Name)]
public sealed class JsonMapperTests
{
    /// <summary>
    /// Bag holds one member of each shape under test, including a null reference and an
    /// auto-property. Describe flattens it into a string, so the host can check a hot object
    /// without touching its type.
    /// </summary>
    private const string Source = """
        using Mirvane.Json;
        namespace HotUpdateScripts;
        public enum Kind { A, B = 5 }
        public struct Point { public int X; public float Y; }
        public class Item { public string Name; public int Count; }
        public class Bag
        {
            public int Id;
            public string Title;
            public double Big;
            public bool On;
            public Kind Kind;
            public Point Where;
            public List<Item> Items;
            public Dictionary<string, int> Scores;
            public Item Missing;
            public int[] Numbers;
            public string Label { get; set; }
        }
        public static class Scenario
        {
            public static Bag Make() => new Bag
            {
                Id = 7, Title = "bag \"one\"", Big = 1e300, On = true, Kind = Kind.B, Where = new Point { X = -3, Y = 0.25f },
                Items = new List<Item> { new Item { Name = "a", Count = 1 }, new Item { Name = "b", Count = 2 } },
                Scores = new Dictionary<string, int> { ["x"] = 10, ["y"] = 20 }, Numbers = new[] { 1, 2, 3 }, Label = "L",
            };
            public static string Write() => JsonMapper.ToJson(Make());
            public static string Describe(Bag b) =>
                $"{b.Id}|{b.Title}|{b.Big}|{b.On}|{(int)b.Kind}|{b.Where.X},{b.Where.Y}|{b.Items.Count}:{b.Items[1].Name}{b.Items[1].Count}|{b.Scores["y"]}|{b.Missing == null}|{b.Numbers.Sum()}|{b.Label}";
            public static string ReadGeneric(string text) => Describe(JsonMapper.ToObject<Bag>(text));
            public static string ReadByType(string text) => Describe((Bag)JsonMapper.ToObject(text, typeof(Bag)));
            public static string Malformed(string text)
            {
                try { JsonMapper.ToObject<Bag>(text); return "no error"; }
                catch (JsonMapperException e) { return e.Message; }
            }
        }
        """;

    /// <summary>
    /// Members appear in declaration order, the enum as its number (Kind.B is 5) and the null
    /// member as an explicit null. Adding or reordering members of Bag means updating this text.
    /// </summary>
    private const string BagJson =
        "{\"Id\":7,\"Title\":\"bag \\\"one\\\"\",\"Big\":1E+300,\"On\":true,\"Kind\":5,\"Where\":{\"X\":-3,\"Y\":0.25}," +
        "\"Items\":[{\"Name\":\"a\",\"Count\":1},{\"Name\":\"b\",\"Count\":2}],\"Scores\":{\"x\":10,\"y\":20},\"Missing\":null," +
        "\"Numbers\":[1,2,3],\"Label\":\"L\"}";

    /// <summary>
    /// The redirections are registered before the script runs, since its ToObject calls name types
    /// that exist only in the interpreter.
    /// </summary>
    private static readonly Lazy<Corrin.Runtime.Domain> Hot = new(() =>
        HotDomains.Load(CodePackageCompiler.Compile(Source, "JsonGame", withMBehaviour: false), JsonMapper.RegisterRedirections));

    private static object? Call(string method, params object?[] args) => Hot.Value.Invoke("HotUpdateScripts.Scenario", method, null, args);

    [Fact]
    public void Interpreted_objects_are_written_with_their_classes_structs_enums_lists_dictionaries_and_nulls()
    {
        Assert.Equal(BagJson, Call("Write"));
    }

    [Theory]
    [InlineData("ReadGeneric")]
    [InlineData("ReadByType")]
    public void Interpreted_objects_are_read_back_from_their_text(string method)
    {
        // The parts follow Describe: 5 is Kind.B, "2:b2" is two items with the second's name and
        // count, True says Missing is null, and 6 is 1 + 2 + 3.
        Assert.Equal("7|bag \"one\"|1E+300|True|5|-3,0.25|2:b2|20|True|6|L", Call(method, BagJson));
    }

    /// <summary>
    /// Syntax errors report a line, while type errors report a path from the root $, such as
    /// $.Items[0].Count. The number 1e20 is valid JSON but far above the int maximum of 2147483647,
    /// so it is reported as not fitting.
    /// </summary>
    public static TheoryData<string, string> MalformedTexts => new()
    {
        { "{\"Id\":", "malformed JSON at line 1" },
        { "[1,2", "malformed JSON at line 1" },
        { "{\"Id\":7,}", "malformed JSON at line 1" },
        { "", "malformed JSON" },
        { "{\"Id\":\"seven\"}", "$.Id: a JSON string cannot be read as System.Int32" },
        { "{\"Id\":1e20}", "$.Id: 1e20 does not fit System.Int32" },
        { "{\"Items\":[{\"Count\":true}]}", "$.Items[0].Count: a JSON true cannot be read as System.Int32" },
        { "[1]", "$: a JSON array cannot be read as HotUpdateScripts.Bag" },
    };

    [Theory]
    [MemberData(nameof(MalformedTexts))]
    public void Text_that_is_malformed_or_does_not_fit_fails_with_a_clear_error(string text, string expected)
    {
        // Only the start of the message is compared, so details after it can change freely.
        Assert.StartsWith(expected, (string)Call("Malformed", text)!);
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_refused_in_both_directions()
    {
        // The brackets balance, so depth is the one thing wrong with this text.
        var deep = new string('[', JsonMapper.MaxDepth + 5) + new string(']', JsonMapper.MaxDepth + 5);
        Assert.Throws<JsonMapperException>(() => JsonMapper.ToObject<List<object>>(deep));
        var cycle = new List<object>();
        // A list that contains itself has no end, so without the limit writing it would recurse
        // until the stack overflowed.
        cycle.Add(cycle);
        Assert.Throws<JsonMapperException>(() => JsonMapper.ToJson(cycle));
    }

    [Fact]
    public void Host_objects_round_trip_with_nested_collections_and_nulls()
    {
        var value = new Dictionary<string, object?>
        {
            ["test"] = new JSONTest { a = 1, b = 2.5f, c = 0.1, d = true, e = null },
            ["list"] = new List<int> { 3, 4 },
        };
        var text = JsonMapper.ToJson(value);
        Assert.Equal("{\"test\":{\"a\":1,\"b\":2.5,\"c\":0.1,\"d\":true,\"e\":null},\"list\":[3,4]}", text);

        // The key "unknown" matches no member of JSONTest, and its array value must be skipped
        // without an error.
        var back = JsonMapper.ToObject<JSONTest>("{\"a\":1,\"b\":2.5,\"c\":0.1,\"d\":true,\"e\":\"x\",\"unknown\":[1]}")!;
        Assert.Equal((1, 2.5f, 0.1, true, "x"), (back.a, back.b, back.c, back.d, back.e));
        Assert.Null(JsonMapper.ToObject<JSONTest>("null"));
        Assert.Equal("{\"Value\":\"s\"}", JsonMapper.ToJson(new BindableProperty<string>("s") { OnChange = _ => { } })); // no exporter for it: callbacks are left out
        Assert.Equal("v", JsonMapper.ToObject("{\"k\":[\"v\"]}")!["k"]![0]!.GetValue<string>());
    }

    [Fact]
    public void RegisterJsonic_writes_floats_in_short_form_and_maps_bindable_and_protected_values()
    {
        // Null is passed because the checks below use host types and need no domain.
        new RegisterJsonic().Register(null!);

        // Widening 0.1f to double would print 0.10000000149011612; the registered exporter keeps
        // the short form.
        Assert.Equal("0.1", JsonMapper.ToJson(0.1f));
        Assert.Equal(0.1f, JsonMapper.ToObject<float>("\"0.1\""));
        Assert.Equal(0.25f, JsonMapper.ToObject<float>("0.25"));

        // Bindable values travel as JSON strings, with the quotes in the text, and are parsed back
        // to the inner type.
        Assert.Equal("\"42\"", JsonMapper.ToJson(new BindableProperty<int>(42)));
        Assert.Equal(42, JsonMapper.ToObject<BindableProperty<int>>("\"42\"")!.Value);
        Assert.Equal("\"True\"", JsonMapper.ToJson(new BindableProperty<bool>(true)));
        Assert.Equal("\"False\"", JsonMapper.ToJson(new BindableProperty<bool>(false)));
        Assert.True(JsonMapper.ToObject<BindableProperty<bool>>("\"True\"")!.Value);
        Assert.Equal("hello", JsonMapper.ToObject<BindableProperty<object>>("\"hello\"")!.Value);
        Assert.Equal('x', JsonMapper.ToObject<BindableProperty<char>>("\"x\"")!.Value);
        // Parse errors of the inner type come through unwrapped: "4x" is no int, and 300 exceeds
        // the byte maximum of 255.
        Assert.Throws<FormatException>(() => JsonMapper.ToObject<BindableProperty<int>>("\"4x\""));
        Assert.Throws<OverflowException>(() => JsonMapper.ToObject<BindableProperty<byte>>("\"300\""));

        // Protected values are written as the plain number or string they hold, with no wrapper
        // object.
        Assert.Equal("{\"a\":5,\"b\":\"s\"}", JsonMapper.ToJson(new { a = (ProtectedInt)5, b = (ProtectedString)"s" }));
        Assert.Equal(5, JsonMapper.ToObject<ProtectedInt>("5").Value);
    }
}
