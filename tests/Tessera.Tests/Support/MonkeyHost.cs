using Tessera.App;
using Tessera.Services;

namespace Tessera.Tests.Support;

/// <summary>
/// The monkey player on the headless host, doing what the desktop host does for it: a step a frame, a fault
/// that escapes the step handed to the bot, and the quit and fresh start it asks for (the game quits, a new
/// game starts over the same store, with new house adverts and the clock where it was).
/// </summary>
public sealed class MonkeyHost : IDisposable
{
    private TestGame _game;

    /// <param name="onStart">Runs at every start of the game, before its first frame (a test's saboteur goes in here).</param>
    /// <param name="betweenRuns">Runs on the store after each quit, before the next start.</param>
    public MonkeyHost(int seed, double minutes, Action<TestGame>? onStart = null, Action<MemoryPreferenceStore>? betweenRuns = null)
    {
        _onStart = onStart;
        _betweenRuns = betweenRuns;
        _game = TestGame.Start(toMainMenu: false, ads: NewAds());
        Bot = AddBot();
        Bot.seed = seed;
        Bot.minutes = minutes;
        _onStart?.Invoke(_game);
    }

    private readonly Action<TestGame>? _onStart;
    private readonly Action<MemoryPreferenceStore>? _betweenRuns;

    public MonkeyBot Bot { get; private set; }

    /// <summary>Every line the bot printed, over every start.</summary>
    public List<string> Lines { get; } = new();

    public int Restarts { get; private set; }

    /// <summary>Plays until the bot is done or <paramref name="frames"/> have run.</summary>
    public void Run(int frames)
    {
        for (var frame = 0; frame < frames && !Bot.done; frame++)
        {
            try
            {
                _game.Host.Step();
            }
            catch (Exception e)
            {
                Bot.StepFaulted(e);
            }
            if (Bot.restartWanted && !Bot.done)
            {
                Restart();
            }
        }
    }

    private void Restart()
    {
        try
        {
            _game.Host.Game.SetApplicationQuitting();
        }
        catch (Exception e)
        {
            Bot.StepFaulted(e);
        }
        Bot.QuitDone();
        _betweenRuns?.Invoke(_game.Host.Preferences);
        var before = Bot;
        _game = TestGame.Start(toMainMenu: false, preferences: _game.Host.Preferences, now: _game.Host.Clock.LocalNow, ads: NewAds());
        Bot = AddBot();
        Bot.TakeOver(before);
        Restarts++;
        _onStart?.Invoke(_game);
    }

    private MonkeyBot AddBot()
    {
        GameBots.RegisterAll();
        var bot = (MonkeyBot)GameBots.Start(MonkeyBot.Name, _game.Host.Root)!;
        bot.onLine = Lines.Add;
        return bot;
    }

    // Short cards, so a few thousand frames see several.
    private static HouseAdSdk NewAds() => new(new HouseAdOptions { CardSeconds = 2, LoadSeconds = 0.2 });

    public void Dispose() => _game.Dispose();
}
