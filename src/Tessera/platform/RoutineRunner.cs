namespace Tessera.Platform;

/// <summary>Runs resumable frame tasks owned by components.</summary>
public sealed class RoutineRunner
{
    private readonly Game _game;

    internal RoutineRunner(Game game)
    {
        _game = game;
    }

    internal void Update(float dt)
    {
        _ = _game;
        _ = dt;
    }

    internal void StopAllOwnedBy(Component owner)
    {
        _ = owner;
    }
}
