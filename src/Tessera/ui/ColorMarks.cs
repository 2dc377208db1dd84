using System.Globalization;
using System.Numerics;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// Colour-blind marks: a small symbol of its own ("Textures/mark0" to "mark5") in the middle of every block of
/// each of the six piece colours, so no piece is told apart by its colour alone. Both modes put the mark on a
/// coloured block with <see cref="Mark"/> when they build it; the marks show while the player's setting
/// <see cref="Shown"/> (<c>User.BColorBlind</c>, off at first) is on, and a change shows or hides every mark at
/// once. Main loop only.
/// </summary>
public static class ColorMarks
{
    /// <summary>Path format of the mark pictures; {0} is the piece colour 0 to 5.</summary>
    public const string PathFormat = "Textures/mark{0}";

    /// <summary>Name of the mark's node under its block.</summary>
    public const string NodeName = "colorMark";

    /// <summary>The mark's side as a share of its block's shorter side.</summary>
    public const float SizeShare = 0.42f;

    private static readonly List<ColorMark> Live = new();
    private static readonly Texture?[] Pictures = new Texture?[BlockTextures.ColorCount];
    private static int _picturesGeneration = -1;

    /// <summary>
    /// Whether the marks show: the player's stored setting. Off while the player's records are not loaded;
    /// setting it then changes nothing.
    /// </summary>
    public static bool Shown
    {
        get => DB.User is { } user && user.BColorBlind;
        set
        {
            if (DB.User is not { } user || user.BColorBlind == value)
            {
                return;
            }
            user.BColorBlind = value;
            Refresh();
        }
    }

    /// <summary>The piece colour (0 to 5) a block texture stands for, or -1 for any other texture.</summary>
    public static int ColorIndexOf(Texture? texture)
    {
        if (texture == null)
        {
            return -1;
        }
        var i = BlockTextures.colorTexture2D.IndexOf(texture);
        return i < BlockTextures.ColorCount ? i : -1;
    }

    /// <summary>
    /// Puts the mark of piece colour <paramref name="colorIndex"/> on <paramref name="block"/>, centred and
    /// sized to it, above its picture and never a pointer target; replaces a mark it had. A colour outside 0
    /// to 5 takes its mark away.
    /// </summary>
    public static void Mark(Node block, int colorIndex)
    {
        block.FindChildByName(NodeName)?.Destroy();
        var picture = colorIndex is >= 0 and < BlockTextures.ColorCount ? Picture(colorIndex) : null;
        if (picture == null)
        {
            return;
        }
        var node = block.AddChild(NodeName);
        var side = MathF.Min(block.Size.X, block.Size.Y) * SizeShare;
        node.Size = new Vector2(side, side);
        node.LocalPosition = (new Vector2(0.5f, 0.5f) - block.Pivot) * block.Size;
        var image = node.AddComponent<Image>();
        image.Texture = picture;
        image.RaycastTarget = false;
        image.Enabled = Shown;
        node.AddComponent<ColorMark>();
    }

    /// <summary>Shows or hides every live mark as <see cref="Shown"/> says.</summary>
    public static void Refresh()
    {
        var shown = Shown;
        for (var i = 0; i < Live.Count; i++)
        {
            Live[i].Show(shown);
        }
    }

    /// <summary>Forgets the marks of a game left behind (a fresh start in the same process): they never go away by themselves.</summary>
    internal static void ForgetLive() => Live.Clear();

    private static Texture? Picture(int colorIndex)
    {
        if (_picturesGeneration != ResourceStore.Generation)
        {
            _picturesGeneration = ResourceStore.Generation;
            for (var i = 0; i < Pictures.Length; i++)
            {
                Pictures[i] = LoadMgr.Load<Texture>(string.Format(CultureInfo.InvariantCulture, PathFormat, i));
            }
        }
        return Pictures[colorIndex];
    }

    /// <summary>Keeps a live mark in the list <see cref="Refresh"/> walks, and in step with the setting when it comes back.</summary>
    private sealed class ColorMark : Component
    {
        public void Show(bool shown)
        {
            if (Node.GetComponent<Image>() is { } image)
            {
                image.Enabled = shown;
            }
        }

        protected override void OnEnable()
        {
            Live.Add(this);
            Show(Shown);
        }

        protected override void OnDisable() => Live.Remove(this);
    }
}
