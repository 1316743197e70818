using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using Wyrm.LocalServer.Hosting;

namespace Wyrm.App;

/// <summary>The command line, read by System.CommandLine. <see cref="TryParse"/> never throws: a bad option gives a one-line error.</summary>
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

    /// <summary>The game with the dragon customization screen open at start instead of joining.</summary>
    public const string CustomizationScene = "customization";

    /// <summary>The game with the shop open at start instead of joining.</summary>
    public const string ShopScene = "shop";

    /// <summary>The game with the mail list open at start instead of joining.</summary>
    public const string MailScene = "mail";

    /// <summary>The game's earlier name, kept as another name for it.</summary>
    public const string ArenaScene = "arena-headless-demo";

    public string? DataDir { get; private set; }

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Whether <c>--window</c> was given: its size then wins over the one kept from the last run.</summary>
    public bool WindowGiven { get; private set; }

    /// <summary>Frames to run before quitting; null runs until the window is closed.</summary>
    public int? ExitAfterFrames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>Frames at which a screenshot is written beside <see cref="ScreenshotPath"/>'s, with the frame in its name.</summary>
    public IReadOnlyList<int> ScreenshotFrames { get; private set; } = [];

    /// <summary>The screenshot's path for frame <paramref name="frame"/>: "name-N.png" beside the last frame's.</summary>
    public string ScreenshotPathAt(int frame)
    {
        var path = ScreenshotPath ?? "screenshot.png";
        var folder = Path.GetDirectoryName(path) ?? string.Empty;
        return Path.Combine(folder, Path.GetFileNameWithoutExtension(path) + "-" + frame.ToString(CultureInfo.InvariantCulture) + ".png");
    }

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

    /// <summary>Whether the game joins the arena by itself once signed in, instead of waiting in the main menu (scripted runs; implied by <see cref="Steer"/>).</summary>
    public bool Join { get; private set; }

    /// <summary>Whether the frame times are summed up at exit.</summary>
    public bool Stats { get; private set; }

    /// <summary>Whether the world's edges are smoothed by multisampling; null leaves it to the renderer found.</summary>
    public bool? Msaa { get; private set; }

    /// <summary>Whether <c>--name</c> was given: it then wins over the profile's name for this run.</summary>
    public bool NameGiven { get; private set; }

    /// <summary>Another backend's base address, or null to start one in-process.</summary>
    public Uri? Backend { get; private set; }

    /// <summary>Allows a plain-http backend on another machine.</summary>
    public bool AllowInsecureBackend { get; private set; }

    /// <summary>A window position where a scripted left button is held, or null for the real mouse.</summary>
    public Vector2? Press { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Whether <c>--version</c> asks for the game's version alone.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>Whether the game starts at once, without the preloader and the logo (scripted runs that count frames).</summary>
    public bool NoIntro { get; private set; }

    private static readonly Option<string?> DataDirOption = Valued<string?>(
        "--data-dir", "PATH", "folder for preferences, profile, log (default: the user's data folder, or WYRM_DATA_DIR when set)",
        (string text, out string? dir) => (dir = text) is not null, _ => string.Empty);

    private static readonly Option<(int Width, int Height)?> WindowOption = Valued<(int Width, int Height)?>(
        "--window", "WxH", $"window size in pixels (default: as the last run left it, else {DefaultWidth}x{DefaultHeight}); F11 switches full screen",
        (string text, out (int Width, int Height)? size) =>
        {
            size = TryParseSize(text, out var width, out var height) ? (width, height) : null;
            return size is not null;
        },
        text => $"needs WIDTHxHEIGHT between 64 and 16384 (for example 1280x720), got '{text}'");

    private static readonly Option<int?> ExitAfterFramesOption = Valued<int?>(
        "--exit-after-frames", "N", "quit after N frames",
        (string text, out int? frames) =>
        {
            frames = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : null;
            return frames is not null;
        },
        text => $"needs a whole number of at least 1, got '{text}'");

    private static readonly Option<string?> ScreenshotOption = Valued<string?>(
        "--screenshot", "PATH", "write a PNG of the last frame (with --exit-after-frames)",
        (string text, out string? path) => (path = text) is not null, _ => string.Empty);

    private static readonly Option<int[]?> ScreenshotAtOption = Valued<int[]?>(
        "--screenshot-at", "N,M,...", "also write a PNG at each of these frames, named after --screenshot with the frame number (name-N.png)",
        (string text, out int[]? frames) =>
        {
            var parts = text.Split(',');
            frames = new int[parts.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out frames[i]) || frames[i] < 1)
                {
                    frames = null;
                    return false;
                }
            }

            return true;
        },
        text => $"needs frame numbers of at least 1 separated by commas, got '{text}'");

    private static readonly Option<bool> NoRenderOption = new("--no-render") { Description = "only clear the window (no scene drawing)" };

    private static readonly Option<string?> NameOption = Valued<string?>(
        "--name", "NAME", $"the player's name in the arena for this run (default: the profile's, else {DefaultName}; at most {MaxNameLength} characters)",
        (string text, out string? name) => IsValidName(name = text),
        text => $"needs 1 to {MaxNameLength} visible characters without control characters or surrounding spaces, got '{text}'");

    private static readonly Option<Uri?> ServerOption = Valued<Uri?>(
        "--server", "URL", "play every mode on the game server at ws://host:port/path instead of the local one in-process",
        (string text, out Uri? url) =>
            Uri.TryCreate(text, UriKind.Absolute, out url) && url.Scheme is "ws" or "wss" && url.Host.Length > 0,
        text => $"needs a WebSocket address such as ws://127.0.0.1:12000/arena, got '{text}'");

    private static readonly Option<bool> NoLocalServerOption = new("--no-local-server") { Description = "start no local server (with no --server, only the backend's arenas are played)" };

    private static readonly Option<bool> StatsOption = new("--stats") { Description = "print the frame time over the run (median, p99) at exit, and over its first 300 frames apart" };

    // Read as text: the library takes a bool option's value only when it spells true or false.
    private static readonly Option<string?> MsaaOption = Valued<string?>(
        "--msaa", "on|off", "smooth the edges of the world with 4x multisampling (default: on, off on a software renderer such as llvmpipe, where it costs more than a frame's budget)",
        (string text, out string? value) => (value = text) is "on" or "off",
        text => $"needs 'on' or 'off', got '{text}'");

    private static readonly Option<Uri?> BackendOption = Valued<Uri?>(
        "--backend", "URL", "sign in at the backend at this address (https, or http on this machine) instead of starting one in-process; the modes play the arenas it names",
        (string text, out Uri? url) =>
            Uri.TryCreate(text, UriKind.Absolute, out url) && url.Scheme is "http" or "https" && url.Host.Length > 0,
        text => $"needs an http or https address such as https://backend.example/api/, got '{text}'");

    private static readonly Option<bool> AllowInsecureBackendOption = new("--allow-insecure-backend")
    {
        Description = "allow a plain-http --backend on another machine (the sign-in token then travels in the clear)",
    };

    private static readonly Option<string?> SceneOption = Valued<string?>(
        "--scene", "NAME",
        $"what to show: {GameScene} (default: the arena against bots), {DemoScene} (the low-poly showcase), {GalleryScene} (every UI widget), "
            + $"{SnakesScene} (both dragon body styles), {CustomizationScene} (the game with the dragon customization screen open), "
            + $"{ShopScene} (the game with the shop open), {MailScene} (the game with the mail list open); "
            + $"{ArenaScene} is another name for {GameScene}",
        (string text, out string? scene) =>
        {
            scene = text switch
            {
                GameScene or ArenaScene => GameScene,
                DemoScene or GalleryScene or SnakesScene or CustomizationScene or ShopScene or MailScene => text,
                _ => null,
            };
            return scene is not null;
        },
        text => $"needs '{GameScene}', '{DemoScene}', '{GalleryScene}', '{SnakesScene}', '{CustomizationScene}', '{ShopScene}', '{MailScene}' or '{ArenaScene}', got '{text}'");

    private static readonly Option<Vector2?> PressOption = Valued<Vector2?>(
        "--press", "X,Y", "hold the left mouse button at window pixel X,Y from frame 5 on, instead of the real mouse (for screenshot tests)",
        (string text, out Vector2? point) =>
        {
            point = TryParsePoint(text, out var x, out var y) ? new Vector2(x, y) : null;
            return point is not null;
        },
        text => $"needs X,Y in window pixels (for example 200,340), got '{text}'");

    private static readonly Option<bool> SteerOption = new("--steer")
    {
        Description = "a scripted keyboard steers the dragon round a square and plays again after a death, instead of the real keys (tests)",
    };

    private static readonly Option<bool> JoinOption = new("--join")
    {
        Description = "join the arena by itself once signed in, as if Play and the first mode were chosen in the main menu (scripted runs; --steer does it too)",
    };

    private static readonly Option<bool> NoIntroOption = new("--no-intro")
    {
        Description = "start the game at once, without the preloader and the logo screen (the game is then built before the first frame)",
    };

    private static readonly Option<bool> VersionOption = new("--version") { Description = "print the game's version and exit" };

    private static readonly Command Root = new("Wyrm", "Wyrm: dragons on a round arena, against bots on this machine or on a game server.\nKeys: F11 full screen, F12 a screenshot to the pictures folder, F9 the last 10 seconds as a GIF (data folder and pictures folder).")
    {
        DataDirOption, WindowOption, ExitAfterFramesOption, ScreenshotOption, ScreenshotAtOption, NoRenderOption, NameOption, ServerOption,
        NoLocalServerOption, BackendOption, AllowInsecureBackendOption, StatsOption, MsaaOption, SceneOption, PressOption, SteerOption, JoinOption, NoIntroOption,
        VersionOption,
        new HelpOption("--help", "-h") { Description = "show this text" },
    };

    private static readonly ParserConfiguration Parsing = new()
    {
        // A value such as a path may start with '@' or pack letters after one dash: read every word as typed.
        EnablePosixBundling = false,
        ResponseFileTokenReplacer = null,
    };

    private delegate bool Reader<T>(string text, out T value);

    /// <summary>The help, written from the options themselves: every option with its value and meaning.</summary>
    public static string Usage => CommandLineHelp.Write(Root).TrimEnd();

    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = string.Empty;

        // "--name=" with nothing after the sign lacks its value; it must not take the next word instead.
        var bare = args.FirstOrDefault(a => a.EndsWith('=') && Root.Options.Any(o => o.Arity.MinimumNumberOfValues > 0 && a == o.Name + "="));
        if (bare is not null)
        {
            error = NeedsValue(bare[..^1]);
            return false;
        }

        var result = Root.Parse(args, Parsing);
        if (result.Action is HelpAction)
        {
            options.ShowHelp = true;
            return true;
        }

        if (result.Errors.Count > 0)
        {
            error = Describe(result);
            return false;
        }

        options.ShowVersion = result.GetValue(VersionOption);
        options.DataDir = result.GetValue(DataDirOption);
        (options.Width, options.Height) = result.GetValue(WindowOption) ?? (DefaultWidth, DefaultHeight);
        options.WindowGiven = result.GetValue(WindowOption) is not null;
        options.ExitAfterFrames = result.GetValue(ExitAfterFramesOption);
        options.ScreenshotPath = result.GetValue(ScreenshotOption);
        options.ScreenshotFrames = result.GetValue(ScreenshotAtOption) ?? [];
        options.NoRender = result.GetValue(NoRenderOption);
        options.NameGiven = result.GetValue(NameOption) is not null;
        options.Name = result.GetValue(NameOption) ?? DefaultName;
        options.Server = result.GetValue(ServerOption);
        options.NoLocalServer = result.GetValue(NoLocalServerOption);
        options.Stats = result.GetValue(StatsOption);
        options.Msaa = result.GetValue(MsaaOption) switch
        {
            "on" => true,
            "off" => false,
            _ => null,
        };
        options.Backend = result.GetValue(BackendOption);
        options.AllowInsecureBackend = result.GetValue(AllowInsecureBackendOption);
        options.Scene = result.GetValue(SceneOption) ?? GameScene;
        options.Press = result.GetValue(PressOption);
        options.Steer = result.GetValue(SteerOption);
        options.Join = options.Steer || result.GetValue(JoinOption);
        options.NoIntro = result.GetValue(NoIntroOption);
        return true;
    }

    /// <summary>An option that takes a value, read by <paramref name="read"/>; a value it refuses gets <paramref name="needs"/> as its error.</summary>
    private static Option<T> Valued<T>(string name, string helpName, string description, Reader<T> read, Func<string, string> needs) => new(name)
    {
        // Exactly one value: the reader never runs without one.
        Arity = ArgumentArity.ExactlyOne,
        HelpName = helpName,
        Description = description,
        CustomParser = result =>
        {
            var text = result.Tokens[0].Value;

            // The next option after a bare "--name" is not its value.
            if (string.IsNullOrWhiteSpace(text) || text.StartsWith("--", StringComparison.Ordinal))
            {
                result.AddError(NeedsValue(name));
                return default!;
            }

            if (!read(text, out var value))
            {
                result.AddError($"Wyrm: option '{name}' {needs(Printable(text))}");
                return default!;
            }

            return value;
        },
    };

    private static string NeedsValue(string name) => $"Wyrm: option '{name}' needs a value (see --help)";

    /// <summary>The first fault as one line naming the option.</summary>
    private static string Describe(ParseResult result)
    {
        foreach (var error in result.Errors)
        {
            switch (error.SymbolResult)
            {
                case OptionResult { Tokens.Count: 0 } option:
                    return NeedsValue(option.Option.Name);
                case OptionResult { Tokens.Count: > 1 } option:
                    return $"Wyrm: option '{option.Option.Name}' is given more than once (see --help)";
                case CommandResult when result.UnmatchedTokens.Count > 0:
                    return $"Wyrm: unknown option '{Printable(result.UnmatchedTokens[0])}' (see --help)";
                default:
                    return error.Message.StartsWith("Wyrm: ", StringComparison.Ordinal) ? error.Message : "Wyrm: " + error.Message;
            }
        }

        return "Wyrm: the command line cannot be read (see --help)";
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
