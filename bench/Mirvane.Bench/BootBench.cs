using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Corrin.Debugging;
using Corrin.Runtime;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Microsoft.CodeAnalysis;
using Mirvane.Core;
using Mirvane.TestSupport;

namespace Mirvane.Bench;

/// <summary>
/// The boot of a code package, from its encrypted bytes to "RunGame" returning, step by step as the
/// code host runs it (domain and decrypting load, environment set-up, lifecycle manager and
/// dispatcher, "SetupGame", class binding of 20 scene objects, "RunGame"), against loading the same decrypted DLL natively
/// (AssemblyLoadContext.LoadFromStream) and invoking the same two entry points, in one run. Medians
/// over the rounds, after warm-up rounds. Each round boots into a fresh domain (and a fresh load context).
/// Run: dotnet run -c Release --project bench/Mirvane.Bench -- boot [ROUNDS] [JIT-MODE]
/// </summary>
public static class BootBench
{
    private const string Key = "Bench-Boot-Key16";
    private const int WarmUp = 5;
    private const int BoundObjects = 20;

    private static readonly string[] Steps = ["load (decrypt + read image)", "environment set-up", "lifecycle + dispatcher", "SetupGame", "class binding", "RunGame"];

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 40;
        var jit = args.Length > 1 ? Enum.Parse<JitFlags>(args[1], ignoreCase: true) : JitFlags.JITOnDemand;
        var package = CodePackageCompiler.Compile([("Game.cs", BenchGame.Source)], level: OptimizationLevel.Release);
        byte[] stored = package.Encrypt(Key);
        Console.WriteLine($"code package: {package.Image.Length} bytes ({stored.Length} stored), symbols {package.Symbols.Length} bytes; JIT mode {jit}; {rounds} rounds after {WarmUp} warm-up rounds");

        // The game logs at every boot; the figures are what this bench prints.
        Hearth.Logging.Debug.DefaultHandler.WriteToConsole = false;
        int errors = 0;
        string? firstError = null;
        Hearth.Logging.Debug.DefaultHandler.MessageLogged += (type, text) =>
        {
            if (type is not (Hearth.Logging.LogType.Error or Hearth.Logging.LogType.Exception)) return;
            errors++;
            firstError ??= text;
        };
        Engine.Reset();
        using var player = new EnginePlayer(new HeadlessBackend());
        var corrin = new List<double[]>();
        var native = new List<double>();
        for (int round = 0; round < WarmUp + rounds; round++)
        {
            // Alternate which side goes first, so neither always finds a warmer cache.
            double[] ours;
            double theirs;
            if (round % 2 == 0) { ours = BootInCorrin(stored, package.Symbols, jit); theirs = BootNatively(package.Image); }
            else { theirs = BootNatively(package.Image); ours = BootInCorrin(stored, package.Symbols, jit); }
            if (round < WarmUp) continue;
            corrin.Add(ours);
            native.Add(theirs);
        }

        double nativeMedian = Median(native);
        double total = Median(corrin.Select(s => s.Sum()).ToList());
        Console.WriteLine();
        if (errors > 0) Console.WriteLine($"{errors} errors logged during the rounds, the first: {firstError}");
        Console.WriteLine($"{"step",-30} {"median ms",10}");
        for (int i = 0; i < Steps.Length; i++)
            Console.WriteLine($"{Steps[i],-30} {Median(corrin.Select(s => s[i]).ToList()),10:F3}");
        Console.WriteLine($"{"boot in Corrin, total",-30} {total,10:F3}");
        Console.WriteLine($"{"native load + entry points",-30} {nativeMedian,10:F3}");
        double withoutBinding = Median(corrin.Select(s => s.Sum() - s[4]).ToList());
        Console.WriteLine($"ratio Corrin boot / native: {total / nativeMedian:F2} (without class binding, which the native side has no counterpart of: {withoutBinding / nativeMedian:F2})");
        return 0;
    }

    private static double[] BootInCorrin(byte[] stored, byte[] symbols, JitFlags jit)
    {
        var bindings = SceneWithBindings();
        try
        {
            return BootInCorrin(stored, symbols, jit, bindings);
        }
        finally
        {
            foreach (var cb in bindings) EngineObject.DestroyImmediate(cb.sceneObject);
        }
    }

    // The scene of one round: objects whose class bindings attach an interpreted behaviour with an authored field.
    private static List<ClassBind> SceneWithBindings()
    {
        var bindings = new List<ClassBind>();
        for (int i = 0; i < BoundObjects; i++)
        {
            var holder = new SceneObject("Spinner" + i);
            var cb = holder.AddComponent<ClassBind>();
            var data = new ClassData { className = "Spinner" };
            data.fields.Add(new ClassField { fieldType = ClassField.FieldType.Number, fieldName = "speed", value = (i + 1).ToString() });
            cb.scriptsToBind = [data];
            bindings.Add(cb);
        }
        return bindings;
    }

    private static double[] BootInCorrin(byte[] stored, byte[] symbols, JitFlags jit, List<ClassBind> bindings)
    {
        var times = new double[Steps.Length];
        var clock = Stopwatch.StartNew();
        void Lap(int step)
        {
            times[step] = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
        }

        var domain = new Domain((int)jit);
        domain.LoadAssembly(new MStream(stored, Key), new MemoryStream(symbols, writable: false), new PdbSymbolReader());
        InitMirvane.Appdomain = domain;
        Lap(0);
        LoadCorrin.InitializeCorrin(domain);
        Lap(1);
        LifeCycleMgr.Initialize();
        Loom.Initialize();
        Lap(2);
        Tools.InvokeHotMethod(InitMirvane.HotMainType, InitMirvane.SetupGameMethod);
        Lap(3);
        ClassBindMgr.Instantiate();
        ClassBindMgr.DoBind(bindings);
        Lap(4);
        Tools.InvokeHotMethod(InitMirvane.HotMainType, InitMirvane.RunGameMethod);
        Lap(5);
        return times;
    }

    private static double BootNatively(byte[] image)
    {
        var clock = Stopwatch.StartNew();
        var context = new AssemblyLoadContext("bench-native", isCollectible: true);
        var assembly = context.LoadFromStream(new MemoryStream(image, writable: false));
        var program = assembly.GetType(InitMirvane.HotMainType)!;
        program.GetMethod(InitMirvane.SetupGameMethod, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, null);
        program.GetMethod(InitMirvane.RunGameMethod, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, null);
        double elapsed = clock.Elapsed.TotalMilliseconds;
        context.Unload();
        return elapsed;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }
}
