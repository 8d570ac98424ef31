using Hearth.Core;
using Hearth.Player;

namespace Mirvane.Core;

/// <summary>
/// The desktop's stand-in for the Android side: when <see cref="NativeMessageListener.PortSetting"/>
/// names a port, Hearth's native message channel listens on 127.0.0.1 and a scene object
/// "<see cref="HelperObjectName"/>" that survives scene loads carries <see cref="RegisterAndroidHelper"/>,
/// so "RegisterAndroidHelper|CallHostAction|{json}" reaches the interpreted code. Off by default.
/// </summary>
public sealed class DesktopNativeBridge : IDisposable
{
    /// <summary>Name of the scene object that receives the messages.</summary>
    public const string HelperObjectName = "RegisterAndroidHelper";

    private readonly NativeMessageListener _listener;
    private readonly SceneObject _helper;

    private DesktopNativeBridge(NativeMessageListener listener)
    {
        _listener = listener;
        _helper = new SceneObject(HelperObjectName);
        _helper.AddComponent<RegisterAndroidHelper>();
        EngineObject.DontDestroyOnLoad(_helper);
    }

    /// <summary>The port listened on.</summary>
    public int Port => _listener.Port;

    /// <summary>Starts the channel when the setting asks for it; null when it is off (or its port is unusable, which is logged).</summary>
    public static DesktopNativeBridge? StartFromSetting()
    {
        var listener = NativeMessageListener.StartFromSetting();
        return listener == null ? null : new DesktopNativeBridge(listener);
    }

    /// <summary>Starts the channel on <paramref name="port"/> (0 picks a free one).</summary>
    public static DesktopNativeBridge Start(int port) => new(NativeMessageListener.Start(port));

    /// <summary>Stops listening and removes the receiving object.</summary>
    public void Dispose()
    {
        _listener.Dispose();
        if (_helper != null) EngineObject.DestroyImmediate(_helper);
    }
}
