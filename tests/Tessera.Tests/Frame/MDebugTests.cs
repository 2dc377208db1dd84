/*
 * Checks the debug log's text: colour and style tags, numbered lines, titles, and dumps of objects
 * and lists. MDebug is static, so the constructor sets its switch, counter and sink, and Dispose
 * detaches the sink and turns logging back on for later tests. Finished lines arrive in _lines
 * through the sink, while Title and ObjectMessage return their text directly.
 */
using Tessera.Core;

namespace Tessera.Tests.Frame;

public sealed class MDebugTests : IDisposable
{
    private readonly List<string> _lines = new();

    public MDebugTests()
    {
        MDebug.enable = true;
        // LogOne raises this counter before printing it, so starting from 0 makes the first line
        // number 1.
        MDebug.index_ = 0;
        MDebug.Sink = _lines.Add;
    }

    public void Dispose()
    {
        MDebug.Sink = null;
        MDebug.enable = true;
    }

    private sealed class Sample
    {
        public int level = 3;
        public string name = "box";
        public int[] cells = [1, 2];

        public bool Done => true;
    }

    [Fact]
    public void Lines_carry_colour_and_style_tags()
    {
        MDebug.Log("plain", MDebug.Color.blue);
        MDebug.LogError("bad");
        MDebug.LogWarning("careful");
        MDebug.LogBoldItalic("both", MDebug.Color.green);
        MDebug.LogOne("first", MDebug.Color.white);
        MDebug.LogOne("second", MDebug.Color.white);

        Assert.Equal(
            [
                "<color=blue>plain</color>",
                "<color=red>bad</color>",
                "<color=yellow>careful</color>",
                "<i><b><color=green>both</color></b></i>",
                "1  <color=white>first</color>",
                "2  <color=white>second</color>",
            ],
            _lines);
        Assert.Equal("1  first", MDebug.StripTags(_lines[4]));
        // Only the log's own tags are removed; an unknown one such as <x> stays in the text.
        Assert.Equal("a <x> b", MDebug.StripTags("<b>a <x> b</b>"));
    }

    /// <summary>Counts how often the log turned it into text.</summary>
    private sealed class Formatted
    {
        public int count;

        /// <summary>
        /// Returns the running count, so the text itself tells how many times the value was
        /// formatted.
        /// </summary>
        public override string ToString() => (++count).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void An_interpolated_line_is_formatted_only_when_the_log_keeps_it()
    {
        var value = new Formatted();

        // There are two ways for a line to be dropped, the switch being off and the sink being
        // missing. Neither may format the value, so the line that is kept later reads "piece 1
        // left".
        MDebug.enable = false;
        MDebug.Log($"piece {value} left", MDebug.Color.white);
        MDebug.enable = true;
        MDebug.Sink = null;
        MDebug.LogError($"piece {value} left");
        Assert.Equal(0, value.count);

        MDebug.Sink = _lines.Add;
        MDebug.LogWarning($"piece {value} left");
        Assert.Equal(["<color=yellow>piece 1 left</color>"], _lines);
    }

    [Fact]
    public void Titles_indent_by_level()
    {
        // A level adds two spaces and takes two "=" from each side of the sixteen at level 0.
        // Level 2 has 4 spaces and 12 signs; level 10 has 20 spaces and no signs left.
        Assert.Equal("<color=red>================Go================</color>", MDebug.Title("Go", 0, MDebug.Color.red));
        Assert.Equal("<color=red>    ============Go============</color>", MDebug.Title("Go", 2, MDebug.Color.red));
        Assert.Equal("<color=red>                    Go</color>", MDebug.Title("Go", 10, MDebug.Color.red));
    }

    [Fact]
    public void Objects_and_lists_are_dumped_field_by_field()
    {
        var dump = MDebug.ObjectMessage(new Sample());
        Assert.Equal(
            "    <b><color=green>level : </color></b>3\n"
            + "    <b><color=green>name : </color></b>box\n"
            + "    <b><color=green>cells : </color></b>[1,2]\n"
            + "    <b><color=green>Done : </color></b>True\n",
            dump);

        // The empty list still takes two lines, so the untitled list's items start at index 2 and
        // its end line is index 4. The nested list then prints outer and inner index from 5 on.
        MDebug.LogList(new List<int>(), "Empty");
        MDebug.LogList(["a", "b"]);
        MDebug.LogList2<int>(new List<List<int>> { new() { 7 }, new() { 8, 9 } });

        Assert.Equal("<b><color=cyan><color=yellow>================Empty================</color></color></b>", _lines[0]);
        Assert.Equal(["0==>a", "1==>b"], _lines.GetRange(2, 2));
        Assert.EndsWith("================End================</color></color></b>", _lines[4]);
        Assert.Equal(["0,0==>7", "1,0==>8", "1,1==>9"], _lines.GetRange(5, 3));
    }

    [Fact]
    public void Nothing_is_written_when_disabled_or_empty()
    {
        // These three write nothing even with logging on. After the switch goes off, neither an
        // error nor a list title gets through.
        MDebug.Log("", MDebug.Color.red);
        MDebug.LogList<int>(null);
        MDebug.LogObject(null, MDebug.Color.red);
        MDebug.enable = false;
        MDebug.LogError("hidden");
        MDebug.LogList(new List<int>(), "Empty");

        Assert.Empty(_lines);
    }
}
