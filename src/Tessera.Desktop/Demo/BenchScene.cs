/*
 * Builds a fixed scene under the given root, layer by layer: background, board, pieces, then
 * labels. Positions, colours and texts come from loop indices rather than random numbers, so each
 * build gives the same layout and runs can be compared. After Build returns, only the Wobble on
 * each piece changes the scene, moving it every frame.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Desktop.Demo;

/// <summary>
/// A busy frame for measuring the host: a 9 x 9 board of 81 cells, 60 pieces of 4 blocks that keep moving,
/// and 20 labels.
/// </summary>
internal static class BenchScene
{
    public const string Name = "bench";

    /// <summary>
    /// Build's board loops use a literal 9 by 9, so this count has to be changed together with
    /// them.
    /// </summary>
    public const int Cells = 81;
    public const int Pieces = 60;
    public const int BlocksPerPiece = 4;
    public const int Labels = 20;

    public static void Build(Node root)
    {
        var scene = root.AddChild("BenchScene");
        Add(scene, "Background", Vector2.Zero, Camera.DesignSize, Color.FromBytes(30, 34, 48), 0);

        var board = scene.AddChild("Board");
        board.LocalPosition = new Vector2(0, 150);
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                // Integer division groups cells into 3 x 3 boxes that alternate in shade: cell (4,
                // 1) gives 1 + 0, which is odd, so it gets the darker one.
                var shade = ((x / 3) + (y / 3)) % 2 == 0 ? Color.FromBytes(70, 80, 110) : Color.FromBytes(55, 62, 90);
                Add(board, $"bgBlock{x + 1}_{y + 1}", new Vector2((x - 4) * 110, (y - 4) * 110), new Vector2(104, 104), shade, 12);
            }
        }

        var tray = scene.AddChild("Pieces");
        for (var p = 0; p < Pieces; p++)
        {
            var piece = tray.AddChild($"part{p + 1}");
            // Ten pieces to a row, centred on x = 0: piece 0 sits at (-450, -450) and piece 59 at
            // (450, -900).
            piece.LocalPosition = new Vector2(((p % 10) - 4.5f) * 100, -450 - ((p / 10) * 90));
            piece.LocalScale = new Vector2(0.5f, 0.5f);
            piece.Size = new Vector2(160, 160);
            // The remainders cap the channels at 249, 239 and 249, so the byte casts never wrap.
            var color = Color.FromBytes((byte)(120 + (p * 37 % 130)), (byte)(90 + (p * 53 % 150)), (byte)(80 + (p * 71 % 170)));
            for (var b = 0; b < BlocksPerPiece; b++)
            {
                // An L of four blocks.
                var cell = b < 3 ? new Vector2(0, b) : new Vector2(1, 0);
                // Subtracting (0.5, 1) centres the L on its piece: the block at cell (0, 0) lands
                // at (-40, -80) and the one at (0, 2) at (-40, 80).
                Add(piece, $"partBlock{b + 1}", (cell - new Vector2(0.5f, 1f)) * 80, new Vector2(76, 76), color, 10);
            }
            piece.AddComponent<Wobble>().Phase = p * 0.37f;
        }

        for (var i = 0; i < Labels; i++)
        {
            var node = scene.AddChild($"Label{i}");
            // Halving the index puts labels in pairs on one row, left and right; labels 18 and 19
            // share y = 660.
            node.LocalPosition = new Vector2(i % 2 == 0 ? -270 : 270, 930 - ((i / 2) * 30));
            node.Size = new Vector2(520, 30);
            var label = node.AddComponent<Label>();
            label.Text = i == 0 ? "Watch Ads（0/10)" : $"Score {i * 150} · best {i * 990}";
            label.FontSize = 24;
            label.Align = i % 2 == 0 ? TextAlign.Left : TextAlign.Right;
        }
    }

    private static void Add(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius) =>
        DialogStyle.Shape(parent, name, position, size, color, radius);

    /// <summary>Keeps a piece moving, as dragged and gliding pieces do, so its transforms change every frame.</summary>
    private sealed class Wobble : Component
    {
        private Vector2 _home;
        private float _t;

        public float Phase { get; set; }

        /// <summary>
        /// Build sets the position before this runs, so it is the resting point.
        /// </summary>
        protected override void Start() => _home = Node.LocalPosition;

        protected override void Update(float dt)
        {
            _t += dt;
            // The offset is always taken from the resting point, never from the last position, so
            // a piece stays within 12 units across and 8 up or down and cannot drift.
            Node.LocalPosition = _home + new Vector2(MathF.Sin((_t * 2f) + Phase) * 12f, MathF.Cos((_t * 1.5f) + Phase) * 8f);
        }
    }
}
