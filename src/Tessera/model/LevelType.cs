namespace Tessera.Model;

/// <summary>The two kinds of numbered level, written in layout files as their integer values.</summary>
public enum LevelType
{
    /// <summary>Picture level: the pieces carry a picture and each must lie on its own cells.</summary>
    Level_animal = 1,

    /// <summary>Block level: plain coloured pieces; covering the board wins.</summary>
    Level_block = 2,
}
