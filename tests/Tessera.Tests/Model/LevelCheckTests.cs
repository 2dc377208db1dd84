/*
 * Checks that the level checker accepts a sound layout and names each fault in words. Every case
 * starts from the same valid two-piece level, spoils one thing in the layout or the picture size,
 * and looks for the expected message among the problems returned.
 */
using Tessera.Model;

namespace Tessera.Tests.Model;

public class LevelCheckTests
{
    public static TheoryData<string, string> Faults => new()
    {
        { "disconnected", "piece 1 is not connected" },
        { "overlap", "cell (2, 1) of piece 2 is already taken" },
        { "hole", "the pieces cover 3 of the 4 cells" },
        { "small picture", "picture 'pic' is 450 x 900, not the board's 900 x 900" },
        { "short clock", "time limit 30 s is too short" },
    };

    [Fact]
    public void A_two_by_two_picture_level_cut_in_two_is_valid()
    {
        Assert.Empty(LevelCheck.Problems(Level(), Pictures(900)));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_named(string fault, string problem)
    {
        var layout = Level();
        var pictureWidth = 900;
        switch (fault)
        {
            case "disconnected":
                // Cells (1, 1) and (2, 2) touch only at a corner. Both pieces change so that all
                // four cells stay covered once and no hole or overlap arises.
                layout.partsCoords2[1] = Piece((1, 1), (2, 2));
                layout.partsCoords2[2] = Piece((2, 1), (1, 2));
                break;
            case "overlap":
                // Cell (2, 1) is in both pieces, and the message blames piece 2, the later one.
                layout.partsCoords2[2] = Piece((2, 1), (2, 2));
                layout.partsCoords2[1] = Piece((1, 1), (2, 1), (1, 2));
                break;
            case "hole":
                layout.partsCoords2[2] = Piece((2, 2));
                break;
            case "small picture":
                pictureWidth = 450;
                break;
            case "short clock":
                layout.nTime = 30;
                break;
        }

        Assert.Contains(problem, LevelCheck.Problems(layout, Pictures(pictureWidth)));
    }

    /// <summary>
    /// Stands in for reading picture files: it gives the size for the two known names and null for
    /// others.
    /// </summary>
    private static Func<string, (int, int)?> Pictures(int width) => file => file is "pic" or "board" ? (width, 900) : null;

    // Two columns by two rows of 450 units: the left column and the right column.
    private static LevelData Level()
    {
        // The time limit is left unset, and the valid case shows that this is no fault, while 30
        // seconds is.
        var layout = new LevelData
        {
            levelType = LevelType.Level_animal,
            block_width = 450,
            block_height = 450,
            shape_width = 900,
            shape_height = 900,
            fillblock = "pic",
            fillslot = "board",
        };
        layout.partsCoords2.Add(1, Piece((1, 1), (1, 2)));
        layout.partsCoords2.Add(2, Piece((2, 1), (2, 2)));
        return layout;
    }

    private static PartInfo_config Piece(params (int X, int Y)[] cells)
    {
        var part = new PartInfo_config();
        foreach (var (x, y) in cells)
        {
            part.partsCoords.Add(new BlockInfo_config { coord = new CellCoord(x, y), blockType = BlockType.CanPutPart });
        }
        return part;
    }
}
