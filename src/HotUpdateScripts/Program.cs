using Mirvane.Core;

namespace HotUpdateScripts;

/// <summary>
/// Entry points the shell calls by name once the code package is loaded: "SetupGame" before the
/// scenes' class bindings run, "RunGame" after them. The game itself (Starfall) is bound to the game
/// scene's objects: see Views/GameDirector.
/// </summary>
public static class Program
{
    /// <summary>Prepares the game before any scene object gets its interpreted classes.</summary>
    public static void SetupGame()
    {
        Log.Print($"HotUpdateScripts: SetupGame (Starfall version {GameVersion.Number})");
    }

    /// <summary>Starts the game once the scenes' classes are bound.</summary>
    public static void RunGame()
    {
        Log.Print("HotUpdateScripts: RunGame");
    }

    /// <summary>
    /// Receives the messages the native side sends (a desktop player: "send-native ... CallHostAction" with this class
    /// and method in its JSON), and says so in the log.
    /// </summary>
    public static void OnNative(string eventName, string args)
    {
        Log.Print($"HotUpdateScripts: native message {eventName} ({args})");
    }
}
