using Tessera.App;
using Tessera.Core;
using Tessera.Desktop.Host;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;

namespace Tessera.Desktop.Demo;

/// <summary>
/// What the host opens: the game's start-up without --scene, or the scene --scene names (for development;
/// --level or --autoplay alone open the level scene).
/// </summary>
internal static class HostScenes
{
    /// <summary>The level scene.</summary>
    public const string GameScene = "GameScene";

    /// <summary>Every scene --scene can open, sorted.</summary>
    public static IReadOnlyList<string> Names()
    {
        GameScenes.Register();
        var names = new List<string> { DemoScene.Name, BenchScene.Name, AdDemo.Banner, AdDemo.Rewarded, AdDemo.Interstitial };
        foreach (var path in TemplateRegistry.PathsUnder(SceneMgr.ScenePrefix))
        {
            names.Add(path[SceneMgr.ScenePrefix.Length..]);
        }
        names.Sort(StringComparer.OrdinalIgnoreCase);
        return names;
    }

    /// <summary>The scene named <paramref name="name"/>, whatever its case, or none.</summary>
    public static string? Find(string name)
    {
        foreach (var known in Names())
        {
            if (string.Equals(known, name, StringComparison.OrdinalIgnoreCase))
            {
                return known;
            }
        }
        return null;
    }

    /// <summary>
    /// With --bot NAME: the game's start-up, as a player starts it, and the bot on a node of its own beside
    /// it (scene switches do not touch it); it plays from the main menu. None without --bot.
    /// </summary>
    public static GameBot? OpenBot(HostOptions options, Node root)
    {
        if (options.Bot == null)
        {
            return null;
        }
        GameScenes.Register();
        GameBots.RegisterAll();
        StartSceneTemplate.Open(root);
        var bot = GameBots.Start(options.Bot, root);
        if (bot is MonkeyBot monkey)
        {
            monkey.seed = options.Seed ?? 1;
            monkey.minutes = options.Minutes ?? 10;
        }
        return bot;
    }

    /// <summary>Opens the scene the options name; returns the solving bot when --autoplay put one on it.</summary>
    public static PuzzleAutoplayer? Open(HostOptions options, Node root, Action<string> log)
    {
        GameScenes.Register();
        if (AdDemo.Has(options.Scene))
        {
            AdDemo.Open(options.Scene!, root);
            options = options with { Autoplay = false };
        }
        else if (options.Scene != GameScene && GameScenes.Has(options.Scene))
        {
            GameScenes.Open(options.Scene!, root);
            options = options with { Autoplay = false };
        }
        else
        {
            switch (options.Scene)
            {
                case DemoScene.Name:
                    DemoScene.Build(root);
                    break;
                case BenchScene.Name:
                    BenchScene.Build(root);
                    break;
                case null when StartsAsPlayer(options):
                    // The game as a player starts it: start-up, loading scene, main menu.
                    StartSceneTemplate.Open(root);
                    break;
                case null or GameScene:
                    // The level scene straight after the start-up (no menu), at --level N or the player's next level.
                    GameCtrl_puzzle.DevelopmentLevel = options.Level ?? 0;
                    GameCtrl_puzzle.PictureToOpen = options.PictureKey;
                    StartSceneTemplate.Open(root, GameScene);
                    if (options.Autoplay)
                    {
                        var bot = root.AddChild("Autoplay").AddComponent<PuzzleAutoplayer>();
                        bot.pieceLimit = options.AutoplayPieces;
                        return bot;
                    }
                    break;
                default:
                    // The command line lets through only the names above.
                    log($"scene: there is no scene named '{options.Scene}'; opening '{DemoScene.Name}'");
                    DemoScene.Build(root);
                    break;
            }
        }
        if (options.Autoplay)
        {
            log($"scene: --autoplay plays only the scene '{GameScene}'");
        }
        return null;
    }

    /// <summary>The run starts the game as a player does: start-up, loading scene, main menu (a bot, too, plays from there).</summary>
    public static bool StartsAsPlayer(HostOptions options) =>
        options.Bot != null || (options.Scene == null && options.Level == null && !options.Autoplay && options.PictureKey == null);

    /// <summary>The main menu is the current scene, started and taking input.</summary>
    public static bool MenuReady() =>
        SceneMgr.objCurScene is { IsDestroyed: false } scene
        && scene.GetComponent<SceneMain>() is { IsActiveAndEnabled: true }
        && scene.GetComponent<FadeGroup>() is not { Interactable: false };

    /// <summary>The line --quit-when-ready prints: milliseconds since the process started.</summary>
    public static string ReadyLine()
    {
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime;
        return "ready: " + (DateTime.Now - started).TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms";
    }

    /// <summary>
    /// Whether the bot has met its goal: the level solved, or with --autoplay-pieces K, K pieces placed.
    /// </summary>
    public static bool GoalMet(PuzzleAutoplayer bot)
    {
        if (bot.pieceLimit >= 0)
        {
            return bot.done && !bot.failed && bot.piecesPlaced >= bot.pieceLimit;
        }
        return DataMgr.instance.gState == GameState.Win;
    }

    /// <summary>The one line the host prints when an autoplay run with --frames ends.</summary>
    public static string Outcome(PuzzleAutoplayer bot, HostOptions options, long frame, bool met)
    {
        var level = DataMgr.instance.ownPicture is { } picture ? "of the picture " + picture : DataMgr.instance.curlevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (bot.pieceLimit >= 0)
        {
            return met
                ? $"autoplay: level {level}: placed {bot.piecesPlaced} pieces in {frame} frames"
                : $"autoplay: level {level}: placed {bot.piecesPlaced} of {bot.pieceLimit} pieces within {frame} frames";
        }
        return met
            ? $"autoplay: level {level} solved in {frame} frames"
            : $"autoplay: level {level} not solved within {frame} frames";
    }
}
