using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Platform;

namespace Tessera.Bench;

/// <summary>
/// One build of the draw list of a board and a tray (about 300 commands), told apart from the build before: at
/// rest, with one piece carried on top (moving every build), and with a piece lifted out of the tray and put back
/// in turn, so every build has a run of commands come or go mid-list and the diff must find where the two builds
/// meet again. Each must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DrawListDiffBench
{
    private readonly DrawList _list = new();
    private Node _root = null!;
    private Node _piece = null!;
    private DrawOnTop _top = null!;
    private int _frame;

    [Params("at rest", "carried", "lifted and put back")]
    public string Case { get; set; } = "at rest";

    [GlobalSetup]
    public void Setup()
    {
        _root = new Node("root") { Size = new Vector2(1080, 1920) };
        _root.AddComponent<Image>();
        var board = _root.AddChild("board");
        board.Size = new Vector2(900, 900);
        board.AddComponent<Image>();
        for (var i = 0; i < 81; i++)
        {
            var cell = board.AddChild($"bgBlock_{(i % 9) + 1}_{(i / 9) + 1}");
            cell.LocalPosition = new Vector2((i % 9 * 100) - 400, (i / 9 * 100) - 400);
            cell.Size = new Vector2(96, 96);
            cell.AddComponent<Image>();
        }
        var tray = _root.AddChild("tray");
        tray.LocalPosition = new Vector2(0, -700);
        tray.Size = new Vector2(1000, 300);
        tray.AddComponent<Image>();
        tray.AddComponent<RectClip>();
        for (var p = 0; p < 3; p++)
        {
            var piece = tray.AddChild($"part_{p + 1}");
            piece.LocalPosition = new Vector2((p * 300) - 300, 0);
            for (var b = 0; b < 5; b++)
            {
                var block = piece.AddChild($"partBlock_{b}");
                block.LocalPosition = new Vector2(b * 40, 0);
                block.Size = new Vector2(38, 38);
                block.AddComponent<Image>();
            }
        }
        for (var i = 0; i < 60; i++)
        {
            var label = _root.AddChild($"label_{i}");
            label.LocalPosition = new Vector2(0, 800 - (i * 10));
            label.Size = new Vector2(200, 40);
            label.AddComponent<Label>().Text = "Lv.12";
            label.AddComponent<Image>();
        }
        _piece = tray.Children[1];
        _top = _piece.AddComponent<DrawOnTop>();
        _top.Enabled = Case == "carried";
        _list.Build(_root);
        _list.Build(_root);
    }

    [Benchmark]
    public int Build()
    {
        _frame++;
        if (Case == "carried")
        {
            _piece.LocalPosition = new Vector2(_frame % 200, 0);
        }
        else if (Case == "lifted and put back")
        {
            _top.Enabled = !_top.Enabled;
        }
        _list.Build(_root);
        return _list.FirstChanged;
    }
}
