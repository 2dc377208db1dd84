namespace Tessera.Platform;

/// <summary>Turns the host's pointer input into pointer events on nodes.</summary>
public sealed class PointerSystem
{
    private readonly Game _game;

    internal PointerSystem(Game game)
    {
        _game = game;
    }

    internal void Process()
    {
        _ = _game;
    }
}
