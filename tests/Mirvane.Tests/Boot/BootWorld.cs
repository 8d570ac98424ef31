using Hearth.Async;
using Hearth.Core;
using Hearth.Logging;
using Hearth.Player;
using Hearth.Rendering;
using Mirvane.Bundles;
using Mirvane.Core;
using Mirvane.Tests.Bundles;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Boot;

/// <summary>
/// A headless engine whose default package "Main" ships a code package the way the player's does (a
/// text asset of a built bundle package), and a code host on a scene object with authored settings.
/// Collects the log; puts the engine's log handler back on dispose.
/// </summary>
internal sealed class BootWorld : IDisposable
{
    public const string Key = "Boot-Test-Key-16";
    public const string DllAsset = "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes";
    public const string PdbAsset = "Assets/HotUpdateResources/Dll/HotUpdateScripts.pdb.bytes";

    private readonly ILogHandler _handler = Debug.defaultLogger.logHandler;
    private readonly List<bool> _bootEnds = new();

    public BootWorld()
    {
        Engine.Reset();
        Player = new EnginePlayer(new HeadlessBackend());
        Time.fixedDeltaTime = 0.02f;
        Bundles = new BundleFixture();
        InitMirvane.BootEnded += _bootEnds.Add;
    }

    public EnginePlayer Player { get; }
    public BundleFixture Bundles { get; }
    public InitMirvane? Host { get; private set; }

    /// <summary>What each boot that ended reported: true when "RunGame" returned.</summary>
    public IReadOnlyList<bool> BootEnds => _bootEnds;

    /// <summary>Ships <paramref name="stored"/> (or nothing) and <paramref name="symbols"/> (or nothing) in "Main" and initializes it.</summary>
    public void Ship(byte[]? stored, byte[]? symbols = null)
    {
        if (stored != null) Bundles.Write("Main", DllAsset, stored);
        if (symbols != null) Bundles.Write("Main", PdbAsset, symbols);
        Bundles.Write("Main", "Assets/HotUpdateResources/Placeholder.txt", "kept so the package is never empty");
        Bundles.Build();
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Local;
        Assert.True(BundleFixture.Initialize("Main"));
        AssetComponentConfig.DefaultBundlePackageName = "Main";
    }

    /// <summary>Ships the package encrypted under <see cref="Key"/>, with its symbols.</summary>
    public void Ship(CodePackage package) => Ship(package.Encrypt(Key), package.Symbols);

    /// <summary>Creates the code host with these settings, as a scene would (settings in before it wakes).</summary>
    public InitMirvane CreateHost(string key = Key, bool usePdb = true, InitMirvane.CorrinJITFlag jit = InitMirvane.CorrinJITFlag.JITOnDemand)
    {
        var holder = new SceneObject("CodeHost");
        holder.SetActive(false);
        var host = holder.AddComponent<InitMirvane>();
        host.key = key;
        host.usePdb = usePdb;
        host.JitMode = jit;
        holder.SetActive(true);
        return Host = host;
    }

    /// <summary>Creates the host and runs the boot sequence on it, as the update screen does.</summary>
    public InitMirvane Boot(string key = Key, bool usePdb = true, InitMirvane.CorrinJITFlag jit = InitMirvane.CorrinJITFlag.JITOnDemand)
    {
        var host = CreateHost(key, usePdb, jit);
        host.LoadHotUpdateCallback();
        return host;
    }

    public void Frames(int count) => Player.RunFrames(count, 0.02f);

    public IEnumerable<string> Errors => Bundles.Errors;
    /// <summary>Informational messages, first line only: messages logged by interpreted code carry its call stack below.</summary>
    public IEnumerable<string> Infos => Bundles.Infos.Select(l => l.Split('\n')[0]);
    public string AllLog => string.Join("\n", Bundles.Log.Select(l => $"{l.Type}: {l.Text}"));

    /// <summary>The texts of the notices shown.</summary>
    public IEnumerable<string> Notices => MessageBox.Showed.Select(b => b.Texts.Title + ": " + b.Texts.Content);

    public void Dispose()
    {
        InitMirvane.BootEnded -= _bootEnds.Add;
        HTask.UnobservedException -= Debug.LogException;
        Debug.defaultLogger.logHandler = _handler;
        MessageBox.Dispose();
        Bundles.Dispose();
        Player.Dispose();
        Engine.Reset();
    }
}
