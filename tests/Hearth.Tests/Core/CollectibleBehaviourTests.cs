/*
 * Checks that the engine calls Update on a Behaviour type whose assembly can be unloaded. The test
 * emits a sealed subclass at run time with a private Update that calls the static Hit, adds it to
 * an object and counts hits over two frames.
 */
using System.Reflection;
using System.Reflection.Emit;
using Hearth.Core;

namespace Hearth.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class CollectibleBehaviourTests : EngineTest
{
    /// <summary>
    /// Static and public because the emitted code lives in another assembly and has no test
    /// instance to reach.
    /// </summary>
    public static int Hits;

    public static void Hit() => Hits++;

    [Fact]
    public void Behaviours_from_an_unloadable_assembly_get_their_callbacks()
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("CollectibleBehaviours"), AssemblyBuilderAccess.RunAndCollect);
        var type = assembly.DefineDynamicModule("CollectibleBehaviours")
            .DefineType("Generated.Ticker", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Behaviour));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        var update = type.DefineMethod("Update", MethodAttributes.Private, typeof(void), Type.EmptyTypes);
        var il = update.GetILGenerator();
        il.Emit(OpCodes.Call, typeof(CollectibleBehaviourTests).GetMethod(nameof(Hit))!);
        il.Emit(OpCodes.Ret);
        var ticker = type.CreateType();
        Assert.True(ticker.Assembly.IsCollectible);

        // The counter is static, so it is zeroed before the two frames that should each add one.
        Hits = 0;
        new SceneObject("C").AddComponent(ticker);
        Frame();
        Frame();
        Assert.Equal(2, Hits);
        Assert.Empty(Log.Errors);
    }
}
