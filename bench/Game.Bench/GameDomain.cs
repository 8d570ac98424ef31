using Corrin.Runtime;
using HotUpdateScripts.Core;

namespace Game.Bench;

/// <summary>An interpreter domain holding the game's code package, with the shell's registrations.</summary>
public static class GameDomain
{
    /// <summary>Loads the code project's assembly file into a new domain.</summary>
    public static Domain Create()
    {
        // The flags the game scene's code host is authored with (InitMirvane's useJIT in Game.scene), so the
        // figure is the shipped game's.
        var domain = new Domain(JitFlags.JITOnDemand | JitFlags.ForceInline);
        new Mirvane.Core.RegisterValueTypeBinder().Register(domain);
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(typeof(HeadlessRun).Assembly.Location), writable: false));
        Corrin.Runtime.Generated.CLRBindings.Initialize(domain);
        return domain;
    }
}
