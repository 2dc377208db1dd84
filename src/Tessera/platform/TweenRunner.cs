namespace Tessera.Platform;

/// <summary>Runs the game's tweens in game time.</summary>
public sealed class TweenRunner
{
    private readonly Game _game;

    internal TweenRunner(Game game)
    {
        _game = game;
    }

    internal void Update(float dt)
    {
        _ = _game;
        _ = dt;
    }
}
