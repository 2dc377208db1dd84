namespace Tessera.Pictures;

/// <summary>
/// A picture the game will not make a level of, with the message the player is shown. Thrown inside the
/// picture import only; its entry points turn it into a refusal.
/// </summary>
public sealed class PictureRefusedException : Exception
{
    public PictureRefusedException(string message)
        : base(message)
    {
    }

    public PictureRefusedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
