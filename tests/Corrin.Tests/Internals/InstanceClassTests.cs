using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Internals;

/// <summary>
/// The host classes standing for interpreted classes and structs: what host code sees of an instance, and the
/// shared stand-in a domain falls back to where no host class can be built (no dynamic code).
/// </summary>
public class InstanceClassTests
{
    private const string Source = """
        using System;
        using System.Collections.Generic;
        using System.Linq;
        namespace Game
        {
            public class Dog { public string Name = ""; }
            public sealed class Puppy : Dog { }
            public struct Vec { public float X; }
            public class Holder { public List<Vec> Points = new(); public Vec? Maybe; public Dictionary<string, Dog> Pack = new(); }
        }
        public static class Program
        {
            public static string Run()
            {
                var things = new List<object> { new Game.Dog(), new Game.Puppy(), new Game.Vec(), "s", 3 };
                var maybe = typeof(Game.Holder).GetField("Maybe")!.FieldType;
                var points = new List<Game.Vec> { new Game.Vec { X = 1 } };
                var copy = points[0];
                copy.X = 5;
                return $"{things.OfType<Game.Dog>().Count()} {things.OfType<Game.Puppy>().Count()} {things.OfType<Game.Vec>().Count()} {things.OfType<ValueType>().Count()} "
                    + $"{maybe.IsValueType} {Nullable.GetUnderlyingType(maybe) == typeof(Game.Vec)} {typeof(Game.Holder).GetField("Points")!.FieldType.GetGenericArguments()[0] == typeof(Game.Vec)} "
                    + $"{points[0].X} {things.Cast<object>().Count()} {points.GetType() == typeof(List<Game.Vec>)}";
            }
        }
        """;

    private static readonly CompiledProgram Program = ProgramCompiler.Compile("Internals/InstanceClasses", Source, OptimizationLevel.Release);

    private static Domain Load(bool instanceClasses)
    {
        var d = new Domain(JitFlags.JITOnDemand);
        // Set before the image is loaded, so no type of the program can get its host form under
        // the other setting.
        d.Interop.InstanceClassesAllowed = instanceClasses;
        using var image = Program.OpenImage();
        d.LoadAssembly(image);
        return d;
    }

    [Fact]
    public void Host_code_sees_an_instance_of_a_class_named_and_derived_like_the_interpreted_one()
    {
        var d = Load(instanceClasses: true);
        var puppy = d.CreateUninitialized(d.GetType("Game.Puppy")!);
        var vec = d.CreateUninitialized(d.GetType("Game.Vec")!);
        var host = puppy.GetType();
        Assert.Equal(("Puppy", "Game", "Dog"), (host.Name, host.Namespace, host.BaseType!.Name));
        // Puppy's host base is Dog and Dog's is CorrinObject, so host code can still handle either
        // one as a CorrinObject.
        Assert.True(host.BaseType.BaseType == typeof(CorrinObject));
        Assert.NotEqual(typeof(CorrinObject), vec.GetType());
        // copies of a struct's block stay instances of its class
        Assert.Same(vec.GetType(), vec.Clone().GetType());
    }

    [Fact]
    public void Threads_making_the_first_instances_at_once_get_one_host_class_per_type()
    {
        var d = Load(instanceClasses: true);
        var types = new[] { "Game.Puppy", "Game.Dog", "Game.Vec", "Game.Holder" }.Select(n => d.GetType(n)!).ToArray();
        // The key pairs the interpreted name with the host type. A second host class for the same
        // name would add a fifth key, so the count below would no longer match the four types.
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<(string, Type), bool>();
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // The 64 rounds cycle through four types, which gives 16 requests for each, spread
            // over up to eight threads.
            var t = types[i % types.Length];
            seen.TryAdd((t.FullName, d.CreateUninitialized(t).GetType()), true);
        });
        Assert.Equal(types.Length, seen.Count);
        // A generic host type closed over an interpreted struct must use the very class its
        // instances have: List over Vec is represented by the host List of Vec's host class.
        // types[2] is Game.Vec, so this line depends on the order of the names above.
        Assert.Equal(typeof(List<>).MakeGenericType(seen.Keys.First(k => k.Item1 == "Game.Vec").Item2),
            types[2].Sys.Instantiate(d.Types.FromHost(typeof(List<>)), [types[2]]).HostRepresentation);
    }

    [Fact]
    public void Each_domain_builds_its_own_host_classes()
    {
        Domain a = Load(instanceClasses: true), b = Load(instanceClasses: true);
        var dogA = a.CreateUninitialized(a.GetType("Game.Dog")!).GetType();
        var dogB = b.CreateUninitialized(b.GetType("Game.Dog")!).GetType();
        Assert.NotSame(dogA, dogB);
        // The names match although the Type objects differ, so a host class cannot be told apart
        // by name across domains.
        Assert.Equal(dogA.FullName, dogB.FullName);
        Assert.NotSame(a.GetType("Game.Dog")!.ReflectionType, b.GetType("Game.Dog")!.ReflectionType);
    }

    [Fact]
    public void Host_code_fills_an_interpreted_object_through_its_field_types_as_a_scene_reader_does()
    {
        var d = Load(instanceClasses: true);
        var holderType = d.GetType("Game.Holder")!.ReflectionType;
        var holder = d.CreateInstance(d.GetType("Game.Holder")!);
        var points = holderType.GetField("Points")!;
        var pack = holderType.GetField("Pack")!;
        Assert.True(typeof(System.Collections.IList).IsAssignableFrom(points.FieldType));
        Assert.True(typeof(System.Collections.IDictionary).IsAssignableFrom(pack.FieldType));
        // The list is made from the field's type alone, as a reader that knows only reflection
        // would do. That works only if the field type is a real closed host List.
        var list = (System.Collections.IList)Activator.CreateInstance(points.FieldType)!;
        var vec = d.CreateUninitialized(d.GetType("Game.Vec")!);
        vec["X"] = 2.5f;
        list.Add(vec);
        points.SetValue(holder, list);
        var dict = (System.Collections.IDictionary)Activator.CreateInstance(pack.FieldType)!;
        dict.Add("rex", d.CreateInstance(d.GetType("Game.Dog")!));
        pack.SetValue(holder, dict);
        // The non-generic Add checks the value against the dictionary's value type, which is Dog's
        // host class. The refusal shows that Vec and Dog do not share one host class here.
        Assert.Throws<ArgumentException>(() => dict.Add("vec", vec)); // a Vec is no Dog
        var read = (System.Collections.IList)points.GetValue(holder)!;
        Assert.Equal(2.5f, ((CorrinObject)read[0]!)["X"]);
        Assert.Equal(1, ((System.Collections.IDictionary)pack.GetValue(holder)!).Count);
        Assert.Equal(points.FieldType.GetGenericArguments()[0], d.GetType("Game.Vec")!.ReflectionType);
    }

    [Theory]
    [InlineData(JitFlags.NoJIT)]
    [InlineData(JitFlags.JITImmediately | JitFlags.ForceInline)]
    public void Objects_of_every_size_keep_their_fields_without_host_classes(JitFlags jit)
    {
        // without host classes instances are Corrin's own sized classes (blocks of 1 to 1024 slots and pairs of them)
        var program = ProgramCompiler.CompileFile("Classes/FieldLayouts", OptimizationLevel.Release);
        var d = new Domain(jit);
        d.Interop.InstanceClassesAllowed = false;
        using (var image = program.OpenImage()) d.LoadAssembly(image);
        Assert.Equal(NativeRunner.Run(program).Output, (string?)d.Invoke("Program", "Run", null));
    }

    /// <summary>A host class deriving CorrinObject that declares no field slots.</summary>
    private sealed class NoSlots(Corrin.Types.CorrinType type) : CorrinObject(type);

    [Fact]
    public void A_class_holding_fewer_field_slots_than_the_type_needs_is_refused()
    {
        var d = Load(instanceClasses: false);
        var dog = d.GetType("Game.Dog")!;
        d.CreateUninitialized(dog); // lays the type out
        var e = Assert.Throws<InvalidOperationException>(() => new NoSlots(dog));
        Assert.Contains("holds 0 field slots", e.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Type_filters_and_reflection_agree_with_the_native_run_with_or_without_host_classes(bool instanceClasses)
    {
        Assert.Equal("2 1 1 2 True True True 1 5 True", NativeRunner.Run(Program).Output);
        var d = Load(instanceClasses);
        Assert.Equal("2 1 1 2 True True True 1 5 True", (string?)d.Invoke("Program", "Run", null));
        var dog = d.CreateUninitialized(d.GetType("Game.Dog")!);
        // without host classes an instance is of one of Corrin's own classes (sized by its field count)
        Assert.Equal(instanceClasses, dog.GetType().Assembly != typeof(CorrinObject).Assembly);
    }
}
