namespace Tessera.Desktop.Host;

/// <summary>How the player (or a script) started the game: the parsed command line.</summary>
internal sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The form of --now.</summary>
    public const string NowFormat = "yyyy-MM-dd HH:mm";

    /// <summary>The data folder asked for with --data-dir, or none for the usual place.</summary>
    public string? DataDir { get; init; }

    /// <summary>Also write the debug log to the console.</summary>
    public bool Verbose { get; init; }

    /// <summary>The scene to open instead of the first one, or none.</summary>
    public string? Scene { get; init; }

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Where to save the last frame as PNG before quitting, or none.</summary>
    public string? Screenshot { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>The size came from --size: it wins over the window remembered from the last run.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>The data service's base URL from --data-service (overrides settings.json), or none.</summary>
    public string? DataService { get; init; }

    /// <summary>The level the level scene builds (--level), or none for level 1.</summary>
    public int? Level { get; init; }

    /// <summary>A picture file to make a level of and open (--picture), or none.</summary>
    public string? Picture { get; init; }

    /// <summary>The pieces the --picture level is cut into.</summary>
    public int Pieces { get; init; } = Tessera.Pictures.PictureLevels.DefaultPieces;

    /// <summary>The key of the level made of --picture, once it is made (before the window opens).</summary>
    public string? PictureKey { get; init; }

    /// <summary>The level scene's solving bot plays instead of the mouse.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Pieces the bot places before it stops; below 0 solves the level.</summary>
    public int AutoplayPieces { get; init; } = -1;

    /// <summary>The bot that plays from the main menu (--bot NAME), or none.</summary>
    public string? Bot { get; init; }

    /// <summary>The seed of a bot that draws its moves (--seed N), or none for its own.</summary>
    public int? Seed { get; init; }

    /// <summary>Minutes of play for a bot that plays for a time (--minutes M), or none for its own.</summary>
    public double? Minutes { get; init; }

    /// <summary>Print the time from process start to the main menu drawn and taking input, then quit (menu-start harness).</summary>
    public bool QuitWhenReady { get; init; }

    /// <summary>Print the milliseconds from process start to the first frame shown, then quit.</summary>
    public bool QuitAfterFirstFrame { get; init; }

    /// <summary>Compare every frame drawn only where it changed with the same frame drawn whole (window tests).</summary>
    public bool CheckRedraw { get; init; }

    /// <summary>Draw as if the window kept no frame once shown (window tests of the kept picture).</summary>
    public bool KeepNoFrames { get; init; }

    /// <summary>A file of scripted pointer input that replaces the mouse (window tests).</summary>
    public string? InputScript { get; init; }

    /// <summary>The local time the game's clock starts at (--now), or none for the computer's time.</summary>
    public DateTime? Now { get; init; }
}
