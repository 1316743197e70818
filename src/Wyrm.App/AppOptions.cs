using System.Globalization;

namespace Wyrm.App;

/// <summary>The command line. <see cref="Parse"/> never throws: a bad option gives a one-line error.</summary>
internal sealed class AppOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>The name the game joins under without <c>--name</c>.</summary>
    public const string DefaultName = "Player";

    /// <summary>Longest player name, in characters (the game server's limit).</summary>
    public const int MaxNameLength = 24;

    /// <summary>The scenes <c>--scene</c> can start with; the first is the default: the game.</summary>
    public const string GameScene = "game";

    /// <summary>The low-poly showcase that the app first showed.</summary>
    public const string DemoScene = "demo";

    public const string GalleryScene = "ui-gallery";

    /// <summary>Both dragon body styles weaving on the spot.</summary>
    public const string SnakesScene = "snakes";

    /// <summary>The game's earlier name, kept as another name for it.</summary>
    public const string ArenaScene = "arena-headless-demo";

    public const string Usage = """
        Usage: Wyrm [options]
          --data-dir PATH          folder for preferences, profile, log (default: the user's data folder,
                                   or WYRM_DATA_DIR when set)
          --window WxH             window size in pixels (default 1280x720)
          --exit-after-frames N    quit after N frames
          --screenshot PATH        write a PNG of the last frame (with --exit-after-frames)
          --no-render              only clear the window (no scene drawing)
          --name NAME              the player's name in the arena (default Player, at most 24
                                   characters)
          --server URL             join the game server at ws://host:port/path instead of
                                   starting the local one in-process
          --no-local-server        start no local server (with no --server, nothing is joined)
          --stats                  print the frame time over the run (median, p99) at exit,
                                   and over its first 300 frames apart
          --msaa on|off            smooth the edges of the world with 4x multisampling
                                   (default: on, off on a software renderer such as
                                   llvmpipe, where it costs more than a frame's budget)
          --scene NAME             what to show: game (default: the arena against bots),
                                   demo (the low-poly showcase), ui-gallery (every UI widget),
                                   snakes (both dragon body styles); arena-headless-demo is
                                   another name for game
          --press X,Y              hold the left mouse button at window pixel X,Y from frame 5 on,
                                   instead of the real mouse (for screenshot tests)
          --steer                  a scripted keyboard steers the dragon round a square and
                                   plays again after a death, instead of the real keys (tests)
          --help                   show this text
        """;

    public string? DataDir { get; private set; }

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Frames to run before quitting; null runs until the window is closed.</summary>
    public int? ExitAfterFrames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public bool NoRender { get; private set; }

    /// <summary><see cref="GameScene"/>, <see cref="DemoScene"/>, <see cref="GalleryScene"/> or <see cref="SnakesScene"/>.</summary>
    public string Scene { get; private set; } = GameScene;

    /// <summary>The player's name.</summary>
    public string Name { get; private set; } = DefaultName;

    /// <summary>Another game server's WebSocket address, or null for the local one.</summary>
    public Uri? Server { get; private set; }

    public bool NoLocalServer { get; private set; }

    /// <summary>Whether a scripted keyboard steers the dragon and plays again after a death (tests).</summary>
    public bool Steer { get; private set; }

    /// <summary>Whether the world's edges are smoothed by multisampling; null leaves it to the renderer found.</summary>
    public bool? Msaa { get; private set; }

    /// <summary>Whether the frame times are summed up at exit.</summary>
    public bool Stats { get; private set; }

    /// <summary>A window position where a scripted left button is held, or null for the real mouse.</summary>
    public System.Numerics.Vector2? Press { get; private set; }

    public bool ShowHelp { get; private set; }

    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--no-render":
                    options.NoRender = true;
                    break;
                case "--no-local-server":
                    options.NoLocalServer = true;
                    break;
                case "--stats":
                    options.Stats = true;
                    break;
                case "--steer":
                    options.Steer = true;
                    break;
                case "--msaa":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var msaa, out error))
                    {
                        return false;
                    }

                    if (msaa is not ("on" or "off"))
                    {
                        error = $"Wyrm: option '--msaa' needs 'on' or 'off', got '{Printable(msaa)}'";
                        return false;
                    }

                    options.Msaa = msaa == "on";
                    break;
                case "--name":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var name, out error))
                    {
                        return false;
                    }

                    if (!IsValidName(name))
                    {
                        error = $"Wyrm: option '--name' needs 1 to {MaxNameLength} visible characters without control characters or surrounding spaces, got '{Printable(name)}'";
                        return false;
                    }

                    options.Name = name;
                    break;
                case "--server":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var server, out error))
                    {
                        return false;
                    }

                    if (!Uri.TryCreate(server, UriKind.Absolute, out var url) || url.Scheme is not ("ws" or "wss") || url.Host.Length == 0)
                    {
                        error = $"Wyrm: option '--server' needs a WebSocket address such as ws://127.0.0.1:12000/arena, got '{Printable(server)}'";
                        return false;
                    }

                    options.Server = url;
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var dir, out error))
                    {
                        return false;
                    }

                    options.DataDir = dir;
                    break;
                case "--window":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var size, out error))
                    {
                        return false;
                    }

                    if (!TryParseSize(size, out var w, out var h))
                    {
                        error = $"Wyrm: option '--window' needs WIDTHxHEIGHT between 64 and 16384 (for example 1280x720), got '{size}'";
                        return false;
                    }

                    (options.Width, options.Height) = (w, h);
                    break;
                case "--exit-after-frames":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var frames, out error))
                    {
                        return false;
                    }

                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"Wyrm: option '--exit-after-frames' needs a whole number of at least 1, got '{frames}'";
                        return false;
                    }

                    options.ExitAfterFrames = n;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var shot, out error))
                    {
                        return false;
                    }

                    options.ScreenshotPath = shot;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var sceneName, out error))
                    {
                        return false;
                    }

                    if (sceneName is not (GameScene or DemoScene or GalleryScene or SnakesScene or ArenaScene))
                    {
                        error = $"Wyrm: option '--scene' needs '{GameScene}', '{DemoScene}', '{GalleryScene}', '{SnakesScene}' or '{ArenaScene}', got '{sceneName}'";
                        return false;
                    }

                    options.Scene = sceneName == ArenaScene ? GameScene : sceneName;
                    break;
                case "--press":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var point, out error))
                    {
                        return false;
                    }

                    if (!TryParsePoint(point, out var px, out var py))
                    {
                        error = $"Wyrm: option '--press' needs X,Y in window pixels (for example 200,340), got '{point}'";
                        return false;
                    }

                    options.Press = new System.Numerics.Vector2(px, py);
                    break;
                default:
                    error = $"Wyrm: unknown option '{args[i]}' (see --help)";
                    return false;
            }
        }

        return true;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out string value, out string error)
    {
        error = string.Empty;
        if (inlineValue is not null)
        {
            value = inlineValue;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
        }
        else
        {
            value = string.Empty;
        }

        if (string.IsNullOrWhiteSpace(value))
        {
            error = $"Wyrm: option '{name}' needs a value (see --help)";
            return false;
        }

        return true;
    }

    /// <summary>A name the arena shows as typed: no control characters, no surrounding spaces, not too long.</summary>
    internal static bool IsValidName(string name) =>
        name.Length is > 0 and <= MaxNameLength
        && name.Trim().Length == name.Length
        && !name.Any(char.IsControl);

    /// <summary>The value as one line for an error message.</summary>
    private static string Printable(string value) =>
        new([.. value.Select(c => char.IsControl(c) ? '?' : c)]);

    private static bool TryParsePoint(string text, out int x, out int y)
    {
        x = y = 0;
        var parts = text.Split(',');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out x)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out y)
            && x <= 16384 && y <= 16384;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384
            && height is >= 64 and <= 16384;
    }
}
