namespace Tessera.Model;

/// <summary>State of the running game.</summary>
public enum GameState
{
    None = 0,
    Play = 1,
    Pause = 2,
    Fail = 3,
    Win = 4,
}
