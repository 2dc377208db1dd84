namespace Tessera.Model;

/// <summary>A piece's kind as the layout files carry it; the game does not use it.</summary>
public enum PartType
{
    CanSwitch = 1,
    NotSwitch = 2,
}
