/*
 * Turns the command-line arguments into one options object that PlayerHost reads before it starts
 * anything. Parse creates the object and lets Read walk the arguments from left to right, storing
 * each result in a property and stopping at the first problem. Parse then checks rules that span
 * two options, which can only be judged once the arguments have been read. KeyFor is called
 * afterwards on the finished object and falls back to the environment when the command line gave
 * no key. A caller has to look at ShowHelp and Error before using the other values, because after
 * an error they may be only partly filled in.
 */
using System.Globalization;
using Mirvane.Bundles;
using Mirvane.Update;

namespace Mirvane.Player;

/// <summary>
/// The player's command line. Options take their value as the next argument or after '='
/// ("--frames 10", "--frames=10"). Parsing never throws: a bad command line gives an
/// <see cref="Error"/> to print.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>The text printed by --help.</summary>
    public const string HelpText =
        """
        Usage: Mirvane.Player [options]

        Starts the Mirvane client shell: opens the window and shows the start-up scene.

        Options:
          --headless          Run without a window (nothing is drawn on screen). Without
                              --frames it runs until it is stopped (SIGTERM or Ctrl+C).
          --frames N          Run N frames, then quit with exit code 0.
          --screenshot FILE   Write a PNG of the last frame to FILE (needs --frames). A headless
                              run paints its frames in memory for it.
          --data-dir DIR      Use DIR as the persistent data folder (created when missing;
                              default ~/.local/share/Mirvane, %LOCALAPPDATA%\Mirvane on
                              Windows). The package cache and Logs/player.log live there.
          --server URL        Update from the content server at URL (http:// or https://).
                              Without it an embedded server on 127.0.0.1 serves the demo content.
          --mode MODE         Load mode: Build (the default: check the server, download what
                              changed), Local (play the shipped content, no server) or
                              Develop (assets from content/; needs --editor).
          --quit-after-update Quit once the update has ended, and when the game scene opens,
                              once the game's code has booted: exit code 0 after a finished
                              update and boot, 1 after a failed or cancelled update or boot.
          --package-key NAME=KEY
                              The key of the enciphered bundle package NAME. Better kept out of
                              the command line: the variable MIRVANE_PACKAGE_KEY_<NAME> (NAME in
                              capitals, e.g. MIRVANE_PACKAGE_KEY_MAIN) is read when this is not given.
                              Keys are never printed or logged. A key for a package that is not
                              enciphered is not used (one warning says so).
          --editor            Act as the editor: Develop mode (unless --mode says otherwise), assets
                              read straight from the project's content/ folder and the code package
                              from the code project's build output (dotnet build src/HotUpdateScripts).
          --project DIR       The project folder --editor reads (default: the nearest folder at or
                              above the current one that holds content/ and src/).
          --overlay           Show the debug overlay from the start (F1 shows and hides it):
                              frame rate, open bundles and their reference counts, unload pools,
                              downloads, interpreter figures and the last log lines.
          --watch             With --editor: when the code project's build output changes
                              (dotnet build src/HotUpdateScripts), end the running game's objects,
                              load the new code and open the game scene again.
          --input-script FILE Play the timed keyboard and mouse input in FILE (lines such as
                              "30 key Return", "40 key LeftArrow 90", "50 mouse 640 200",
                              "60 button 0 5"; frames counted from the first), on top of the
                              real input; "90 screenshot FILE" writes a PNG of frame 90.
          --help              Show this text.

        SIGTERM and Ctrl+C end the player cleanly, as closing the window does (exit code 0).
        Exit codes: 0 a normal run, 1 the player cannot start (no display, a data folder that
        cannot be made, a missing start-up scene), 2 a bad command line, 3 the screenshot
        cannot be written.

        On a machine without a display, run under a virtual one:
          Xvfb :99 -screen 0 1280x720x24 &  DISPLAY=:99 Mirvane.Player
        """;

    /// <summary>Run without a window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to run before quitting; null runs until the window is closed.</summary>
    public int? Frames { get; private set; }

    /// <summary>Where to write the PNG of the last frame, or null.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>The persistent data folder, or null for the default.</summary>
    public string? DataDir { get; private set; }

    /// <summary>The content server's URL, or null for the embedded server.</summary>
    public string? ServerUrl { get; private set; }

    /// <summary>The bundle manager's load mode.</summary>
    public AssetLoadMode Mode { get; private set; } = AssetLoadMode.Build;

    /// <summary>Quit once the update has ended.</summary>
    public bool QuitAfterUpdate { get; private set; }

    /// <summary>Package keys by package name, from --package-key (never printed).</summary>
    public Dictionary<string, string> PackageKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>Act as the editor (Develop mode from the project's folders).</summary>
    public bool Editor { get; private set; }

    /// <summary>Reload the game's code when its build output changes (with --editor).</summary>
    public bool Watch { get; private set; }

    /// <summary>The project folder for --editor, or null to look for it.</summary>
    public string? ProjectDir { get; private set; }

    /// <summary>Show the debug overlay from the start.</summary>
    public bool Overlay { get; private set; }

    /// <summary>True when --mode was given.</summary>
    public bool ModeGiven { get; private set; }

    /// <summary>A file of timed input to play (see Hearth's InputScript), or null.</summary>
    public string? InputScriptPath { get; private set; }

    /// <summary>True when --help was given.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>What is wrong with the command line, or null when it is fine.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// The key for package <paramref name="name"/>: --package-key, else the environment variable
    /// MIRVANE_PACKAGE_KEY_NAME; null when neither holds one. <paramref name="problem"/> tells what is
    /// wrong with a key from the environment (without repeating it).
    /// </summary>
    public string? KeyFor(string name, out string? problem)
    {
        problem = null;
        // A key from the command line wins over the environment. Read has already checked it, so
        // problem stays null on this path.
        if (PackageKeys.TryGetValue(name, out var given)) return given;
        // Upper-cased without regard to the system's culture, so package "Main" looks up the name
        // ending in MAIN on every machine.
        string variable = UpdateFailures.KeyVariablePrefix + name.ToUpperInvariant();
        string? key = Environment.GetEnvironmentVariable(variable);
        // An empty variable counts as not set: the result is null with no problem, the same as
        // having no key.
        if (string.IsNullOrEmpty(key)) return null;
        // The message names the variable, and the key is still returned along with it. The caller
        // must therefore test problem before using the result, as PlayerHost does.
        if (VerifyHelper.KeyProblem(key) is { } wrong) problem = $"{variable}: {wrong}.";
        return key;
    }

    /// <summary>Reads the command line.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        // The checks below run only while Error is null, so the first problem found is the one
        // reported.
        options.Error = options.Read(args);
        // PlayerHost reads Frames without a null check when a screenshot is asked for, so this
        // rule has to hold before the run starts. A request for help is exempt, since nothing will
        // run.
        if (options.Error == null && options.ScreenshotPath != null && options.Frames == null && !options.ShowHelp)
            options.Error = "--screenshot needs --frames N: the screenshot is taken of frame N.";
        // The folder is only read when the editor project is opened, so without --editor it would
        // have no effect; reporting it tells the user so.
        if (options.Error == null && options.ProjectDir != null && !options.Editor)
            options.Error = "--project needs --editor.";
        if (options.Error == null && options.Watch && !options.Editor)
            options.Error = "--watch needs --editor: it reloads the code project's build output.";
        // Done after the whole line has been read, so the order of --editor and --mode does not
        // matter: "--mode Local --editor" stays Local, while "--editor" alone gives Develop.
        if (options.Editor && !options.ModeGiven) options.Mode = AssetLoadMode.Develop;
        return options;
    }

    /// <summary>
    /// Fills in the properties and returns the first problem, or null when every argument was
    /// understood. Options before the bad one keep their values. When an option with a value is
    /// repeated, the later value replaces the earlier one.
    /// </summary>
    private string? Read(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only long options are split, and only at the first '='. "--frames=10" has it at
            // index 8 and gives "--frames" and "10"; "--package-key=Main=abc" keeps "Main=abc"
            // whole as the value. "--=x" has it at index 2, so it is not split and ends up as an
            // unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help" or "-h" or "-?":
                    // Reading goes on after this, so a later bad argument still sets Error.
                    // PlayerHost tests ShowHelp first and prints the help in that case.
                    ShowHelp = true;
                    break;
                case "--headless":
                    // A switch is on by being present, so "--headless=false" is refused instead of
                    // being taken as on.
                    if (inline != null) return "--headless takes no value.";
                    Headless = true;
                    break;
                case "--frames":
                {
                    if (!TakeValue(args, ref i, inline, out var text)) return "--frames needs a number of frames.";
                    // NumberStyles.None accepts digits only: "+5", "1,000" and a number padded
                    // with spaces fail to parse, and so does 3000000000, which overflows an int.
                    // "0" parses but is refused by the second test. "--frames=" arrives here as an
                    // empty text and fails too.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        return $"--frames needs a whole number of frames greater than 0, not '{text}'.";
                    Frames = n;
                    break;
                }
                case "--screenshot":
                {
                    // The blank test catches "--screenshot=", where TakeValue succeeds with an
                    // empty value.
                    if (!TakeValue(args, ref i, inline, out var text) || string.IsNullOrWhiteSpace(text)) return "--screenshot needs a file name.";
                    ScreenshotPath = text;
                    break;
                }
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, inline, out var text) || string.IsNullOrWhiteSpace(text)) return "--data-dir needs a folder.";
                    DataDir = text;
                    break;
                }
                case "--server":
                {
                    if (!TakeValue(args, ref i, inline, out var text) || string.IsNullOrWhiteSpace(text)) return "--server needs a URL.";
                    if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        return $"--server needs an http:// or https:// URL, not '{text}'.";
                    ServerUrl = text;
                    break;
                }
                case "--mode":
                {
                    if (!TakeValue(args, ref i, inline, out var text) || !PlayerUpdate.TryParseMode(text, out var mode))
                        return "--mode needs Develop, Local or Build.";
                    Mode = mode;
                    // Mode starts as Build, so its value alone cannot tell an explicit "--mode
                    // Build" from no --mode at all. Parse needs the difference to decide whether
                    // --editor may switch to Develop.
                    ModeGiven = true;
                    break;
                }
                case "--input-script":
                {
                    if (!TakeValue(args, ref i, inline, out var text) || string.IsNullOrWhiteSpace(text)) return "--input-script needs a file name.";
                    InputScriptPath = text;
                    break;
                }
                case "--quit-after-update":
                    if (inline != null) return "--quit-after-update takes no value.";
                    QuitAfterUpdate = true;
                    break;
                case "--package-key":
                {
                    // The value holds a key: no message below repeats it.
                    if (!TakeValue(args, ref i, inline, out var text)) return "--package-key needs NAME=KEY.";
                    int at = text.IndexOf('=');
                    // IndexOf gives -1 when there is no '=' and 0 when the name before it is
                    // empty; both are refused.
                    if (at <= 0) return "--package-key needs NAME=KEY (the package name, '=', then the key).";
                    string package = text[..at];
                    // The key is everything after the first '=', so it may contain '=' itself:
                    // "Main=ab=" has it at index 4 and gives package "Main" with key "ab=".
                    if (VerifyHelper.KeyProblem(text[(at + 1)..]) is { } problem) return $"--package-key for {package}: {problem}.";
                    // The option may be repeated for different packages; for the same name the
                    // last key counts. Names are compared exactly, so "main" does not supply the
                    // key for "Main".
                    PackageKeys[package] = text[(at + 1)..];
                    break;
                }
                case "--overlay":
                    if (inline != null) return "--overlay takes no value.";
                    Overlay = true;
                    break;
                case "--editor":
                    if (inline != null) return "--editor takes no value.";
                    Editor = true;
                    break;
                case "--watch":
                    if (inline != null) return "--watch takes no value.";
                    Watch = true;
                    break;
                case "--project":
                {
                    if (!TakeValue(args, ref i, inline, out var text) || string.IsNullOrWhiteSpace(text)) return "--project needs a folder.";
                    ProjectDir = text;
                    break;
                }
                default:
                    // Stray words land here too, such as the "yes" in "--headless yes", because a
                    // switch does not consume the argument after it.
                    return $"Unknown option '{arg}'. Run with --help to see the options.";
            }
        }
        return null;
    }

    /// <summary>
    /// Gives the value of the option at index i, from the inline part or from the next argument. An
    /// inline value counts even when empty, so callers that need text test for that themselves.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string? inline, out string value)
    {
        if (inline != null) { value = inline; return true; }
        // An argument starting with "--" is taken as the next option, so "--data-dir --headless"
        // reports a missing folder. A value that really starts with "--" has to be given after
        // '='. A single dash is accepted: "--frames -5" passes "-5" on, and the number check
        // refuses it.
        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            // Moves the caller's index onto the value, so that the loop's own step goes past it.
            // For "--frames 10" at index 0, i becomes 1 here and the loop continues at 2, never
            // reading "10" as an option.
            value = args[++i];
            return true;
        }
        value = string.Empty;
        return false;
    }
}
