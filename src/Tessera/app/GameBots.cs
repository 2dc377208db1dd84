using Tessera.Platform;

namespace Tessera.App;

/// <summary>The bots the desktop host can run with --bot NAME, by name.</summary>
public static class GameBots
{
    private static readonly SortedDictionary<string, Func<Node, GameBot>> Bots = new(StringComparer.Ordinal);

    /// <summary>Registers every bot of the game (again is harmless).</summary>
    public static void RegisterAll()
    {
        Register("levels", node => node.AddComponent<LevelsBot>());
        Register("sudoku", SudokuAutoplayer.AddScenario);
        Register("challenge", SudokuAutoplayer.AddChallengeScenario);
        Register(MonkeyBot.Name, node => node.AddComponent<MonkeyBot>());
    }

    /// <summary>Registers (or replaces) the bot <paramref name="name"/>; <paramref name="add"/> puts it on a node.</summary>
    public static void Register(string name, Func<Node, GameBot> add) => Bots[name] = add;

    public static bool Has(string name) => Bots.ContainsKey(name);

    /// <summary>The registered names, in order.</summary>
    public static IEnumerable<string> Names => Bots.Keys;

    /// <summary>Starts the bot <paramref name="name"/> on a node of its own under <paramref name="parent"/>; none for an unknown name.</summary>
    public static GameBot? Start(string name, Node parent)
    {
        if (!Bots.TryGetValue(name, out var add))
        {
            return null;
        }
        var bot = add(parent.AddChild("Bot_" + name));
        bot.botName = name;
        return bot;
    }
}
