using System.Diagnostics;
using Corrin.Debugging;
using Corrin.Runtime;
using Hearth.Core;
using Hearth.Player;
using Mirvane.Core;
using Mirvane.Helper;

/// <summary>
/// The code host: the component on the game scene that owns the interpreter domain running the code
/// package. <see cref="Appdomain"/> is the domain every other part of the shell reaches interpreted
/// code through. A newer instance replaces an older one and survives scene loads.
/// </summary>
public partial class InitMirvane : Behaviour
{
    /// <summary>Name of the code package.</summary>
    public const string DllName = "HotUpdateScripts";
    /// <summary>The class whose entry points the boot calls.</summary>
    public const string HotMainType = "HotUpdateScripts.Program";
    /// <summary>Entry point called before the scenes' classes are bound.</summary>
    public const string SetupGameMethod = "SetupGame";
    /// <summary>Entry point called after the scenes' classes are bound.</summary>
    public const string RunGameMethod = "RunGame";

    /// <summary>JIT modes handed to the interpreter as they are (the values are its flags).</summary>
    [Flags]
    public enum CorrinJITFlag
    {
        None = JitFlags.None,
        JITOnDemand = JitFlags.JITOnDemand,
        JITImmediately = JitFlags.JITImmediately,
        NoJIT = JitFlags.NoJIT,
        ForceInline = JitFlags.ForceInline,
    }

    /// <summary>Key of the code package (16 characters); authored in the game scene.</summary>
    public string key = "";

    [SerializeField] private CorrinJITFlag useJIT = CorrinJITFlag.JITOnDemand;

    /// <summary>Also load the code package's symbol file (source positions in interpreted stack traces).</summary>
    public bool usePdb;

    /// <summary>Copied into <see cref="GameStats.Debug"/> when the host is created.</summary>
    public bool debug = true;

    // The domain may keep reading from these after the load: they are never closed.
    private Stream? _fs;
    private Stream? _pdb;

    /// <summary>The live code host.</summary>
    public static InitMirvane? Instance;

    /// <summary>The domain that runs the code package; replaced by every <see cref="LoadHotFixAssembly"/>.</summary>
    public static Domain? Appdomain;

    /// <summary>False until a code package has been loaded into <see cref="Appdomain"/>.</summary>
    public static bool Success;

    /// <summary>Why the last <see cref="LoadHotFixAssembly"/> could not load the package, or null after a load.</summary>
    public Exception? LoadError { get; private set; }

    /// <summary>How long the last environment set-up (registrations and generated bindings) took.</summary>
    public TimeSpan EnvironmentSetupTime { get; private set; }

    /// <summary>The JIT mode the next domain is created with.</summary>
    public CorrinJITFlag JitMode
    {
        get => useJIT;
        set => useJIT = value;
    }

    static InitMirvane()
    {
        // A short key handed to a package stream falls back to the live host's key.
        CodeKeySettings.HostKey = static () => IsMissing(Instance) ? null : Instance!.key;
        // The engine's reset starts a new process as far as its state goes; the host's follows.
        Engine.Resetting += static () =>
        {
            Instance = null;
            Appdomain = null;
            Success = false;
        };
    }

    private void Awake()
    {
        if (!IsMissing(Instance) && Instance != this) Destroy(Instance!.sceneObject);
        Instance = this;
        DontDestroyOnLoad(sceneObject);
        GameStats.Initialize();
        GameStats.Debug = debug;
    }

    /// <summary>
    /// Creates a new domain, reads and decrypts the code package into it and sets up the interpreter
    /// environment. A package that cannot be read (missing, stale symbols, a develop-mode key of the
    /// wrong length) throws; one that the stream or the interpreter refuses (wrong key, damaged image,
    /// symbols that do not match) leaves <see cref="Success"/> false and its reason in <see cref="LoadError"/>.
    /// </summary>
    public void LoadHotFixAssembly()
    {
        Appdomain = new Domain((int)useJIT);
        _pdb = null;
        LoadError = null;
        bool develop = !AssetMgr.RuntimeMode;
        byte[] bytes = DllMgr.GetDllBytes(DllName, develop);
        byte[] symbols = ConstMgr.NullBytes;
        if (develop) DllMgr.SimulateEncryption(ref bytes, key);
        if (usePdb) symbols = DllMgr.GetPdbBytes(DllName, develop).ToArray();

        try
        {
            _fs = new MStream(bytes, key);
            if (symbols.Length > 0) _pdb = new MemoryStream(symbols, writable: false);
            if (usePdb) Appdomain.LoadAssembly(_fs, _pdb, new PdbSymbolReader());
            else Appdomain.LoadAssembly(_fs);
        }
        catch (Exception e)
        {
            LoadError = e;
            if (usePdb && Application.isEditor)
            {
                usePdb = false;
                LoadHotFixAssembly();
            }
            return;
        }

        Success = true;
        long setUpStart = Stopwatch.GetTimestamp();
        HotUpdateLoadedHelper.Init(Appdomain);
        LoadCorrin.InitializeCorrin(Appdomain);
        EnvironmentSetupTime = Stopwatch.GetElapsedTime(setUpStart);
    }
}
