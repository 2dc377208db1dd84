/*
 * Checks how level layouts and level lists are read from JSON text, and that a written layout can
 * be read back. Missing members and explicit nulls are tolerated and give usable values, while
 * malformed text or a value of the wrong kind makes the reader return null for the whole text. The
 * cases cover both readers, since each has its own shape of data.
 */
using Tessera.Model;

namespace Tessera.Tests.Model;

public class LevelJsonTests
{
    [Fact]
    public void Layout_reads_every_member_and_keeps_piece_order()
    {
        // The text holds traps on purpose: a surplus "z", an unknown member, blocks without a
        // type, and piece 5 written ahead of piece 2.
        const string text = """
            {
              "lvId": 7, "nTime": 120, "levelType": 2, "fillslot": "slot", "fillblock": "pic", "filllook": "",
              "block_width": 150, "block_height": 150, "shape_width": 900, "shape_height": 750,
              "partsCoords2": {
                "5": { "partsCoords": [ { "coord": { "x": 1, "y": 2, "z": 9 }, "blockType": 1 } ], "partType": 2, "hardLevel": 3 },
                "2": { "partsCoords": [ { "coord": { "x": 3, "y": 1 } }, { "coord": { "x": 3, "y": 2 } } ] }
              },
              "bgBlockDict": { "0": { "coord": { "x": 6, "y": 5 }, "blockType": 2 } },
              "unknownMember": [1, 2, 3]
            }
            """;

        var layout = LevelJson.ReadLayout(text);

        Assert.NotNull(layout);
        Assert.Equal((7, 120, LevelType.Level_block), (layout.lvId, layout.nTime, layout.levelType));
        Assert.Equal(("slot", "pic"), (layout.fillslot, layout.fillblock));
        Assert.Equal((150, 150, 900, 750), (layout.block_width, layout.block_height, layout.shape_width, layout.shape_height));
        // The pieces keep the order of the text; sorting by number would give 2, 5.
        Assert.Equal([5, 2], layout.partsCoords2.Keys);
        var first = layout.partsCoords2[5];
        Assert.Equal(new CellCoord(1, 2), first.partsCoords[0].coord);
        Assert.Equal((BlockType.CanPutPart, PartType.NotSwitch, 3), (first.partsCoords[0].blockType, first.partType, first.hardLevel));
        Assert.Equal([new CellCoord(3, 1), new CellCoord(3, 2)], layout.partsCoords2[2].partsCoords.Select(b => b.coord));
        Assert.Equal((new CellCoord(6, 5), BlockType.JustLook), (layout.bgBlockDict[0].coord, layout.bgBlockDict[0].blockType));
    }

    [Fact]
    public void Absent_members_keep_their_defaults()
    {
        var list = LevelJson.ReadLevelList("""{ "3": { "dataConfig": 8 }, "1": {} }""");
        var layout = LevelJson.ReadLayout("""{ "partsCoords2": { "0": { "partsCoords": [ {} ] } } }""");

        Assert.NotNull(list);
        Assert.Equal([3, 1], list.Keys);
        // The level ID is not taken from the key: entry "3" names none and so gets the default 1.
        // The time falls back to 180 in the same way.
        Assert.Equal((1, 8, 180), (list[3].levelID, list[3].dataConfig, list[3].time));
        Assert.Equal((1, 1, 180), (list[1].levelID, list[1].dataConfig, list[1].time));
        Assert.NotNull(layout);
        Assert.Equal(0, layout.nTime);
        Assert.Equal("", layout.fillslot);
        Assert.Empty(layout.bgBlockDict);
        var block = layout.partsCoords2[0].partsCoords[0];
        // An empty block object still yields a block, at (0, 0) with an empty texture name and no
        // type.
        Assert.Equal((new CellCoord(0, 0), "", BlockType.None), (block.coord, block.textureName, block.blockType));
    }

    /// <summary>
    /// A null differs from an absent member, since it could overwrite a default. Null strings and
    /// collections must come out empty, and null entries are dropped: piece "1" disappears, and
    /// piece "3" keeps one block of its two entries.
    /// </summary>
    [Fact]
    public void Explicit_nulls_become_empty_values()
    {
        var layout = LevelJson.ReadLayout("""
            { "fillslot": null, "bgBlockDict": null,
              "partsCoords2": { "1": null, "2": { "partsCoords": null }, "3": { "partsCoords": [ null, { "textureName": null } ] } } }
            """);
        var list = LevelJson.ReadLevelList("""{ "1": null, "2": { "levelID": 2 } }""");

        Assert.NotNull(layout);
        Assert.Equal("", layout.fillslot);
        Assert.Empty(layout.bgBlockDict);
        Assert.Equal([2, 3], layout.partsCoords2.Keys);
        Assert.Empty(layout.partsCoords2[2].partsCoords);
        Assert.Equal("", Assert.Single(layout.partsCoords2[3].partsCoords).textureName);
        Assert.NotNull(list);
        Assert.Equal([2], list.Keys);
    }

    /// <summary>
    /// A single bad value rejects the whole layout, however deep it lies, as with the "x" of one
    /// block. 99999999999 is beyond the range of an int, and "one" cannot be a piece number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "nTime": "soon" }""")]
    [InlineData("""{ "nTime": 99999999999 }""")]
    [InlineData("""{ "partsCoords2": { "one": {} } }""")]
    [InlineData("""{ "partsCoords2": { "1": { "partsCoords": [ { "coord": { "x": "a" } } ] } } }""")]
    public void Unreadable_layout_gives_none(string? text)
    {
        Assert.Null(LevelJson.ReadLayout(text));
    }

    /// <summary>
    /// The same rule for the level list: a key that is no number, a text in place of a number, or a
    /// number in place of an entry gives null.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "first": { "dataConfig": 2 } }""")]
    [InlineData("""{ "1": { "dataConfig": "two" } }""")]
    [InlineData("""{ "1": 5 }""")]
    public void Unreadable_level_list_gives_none(string text)
    {
        Assert.Null(LevelJson.ReadLevelList(text));
    }

    [Fact]
    public void Written_layout_reads_back_the_same()
    {
        var layout = new LevelData { lvId = 4, nTime = 90, levelType = LevelType.Level_animal, fillslot = "a", block_width = 300 };
        layout.partsCoords2.Add(9, new PartInfo_config { partsCoords = [new BlockInfo_config { coord = new CellCoord(2, 3), blockType = BlockType.CanPutPart }] });
        layout.bgBlockDict.Add(0, new BlockInfo_config { coord = new CellCoord(1, 1), blockType = BlockType.JustLook });

        var text = LevelJson.Write(layout);
        var back = LevelJson.ReadLayout(text);

        Assert.NotNull(back);
        // Writing the copy again and comparing texts covers all written members at once, without
        // comparing the objects one by one.
        Assert.Equal(text, LevelJson.Write(back));
        Assert.Contains("\"x\": 2", text);
    }
}
