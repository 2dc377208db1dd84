using Tessera.Core;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// The content's UI art that dialogs are dressed in ("UI/panel", the button pictures, "UI/icon_*"), loaded
/// once and shared by every template, with the slice borders that fit each picture to any size. Each
/// picture is looked up once per resource configuration; a missing one is logged once by the loader and
/// then stays none, and the style draws its plain shapes instead. Before any content is configured (tools,
/// bare tests) nothing is looked up and every picture is none.
/// </summary>
public static class DialogArt
{
    public const string PanelPath = "UI/panel";

    public const string PrimaryButtonPath = "UI/button_primary";

    public const string SecondaryButtonPath = "UI/button_secondary";

    public const string RoundButtonPath = "UI/button_round";

    public const string BarTrackPath = "UI/time_bar_bg";

    public const string BarFillPath = "UI/time_bar_fill";

    /// <summary>The closed gift boxes are "UI/gift_box_" + 0, 1, 2.</summary>
    public const string GiftBoxPrefix = "UI/gift_box_";

    /// <summary>The open box of place 0; the others are this + "_1" and "_2".</summary>
    public const string GiftBoxOpenPath = "UI/gift_box_open";

    /// <summary>The tutorial's hand; its fingertip is near the top left corner.</summary>
    public const string GuideHandPath = "UI/guide_hand";

    /// <summary>Icon pictures are "UI/icon_" + name: close, gold, hint, home, lock, music_on, music_off, refresh, rotate, settings, sound_on, sound_off, stats, video (the mark of a button that plays an advert).</summary>
    public const string IconPrefix = "UI/icon_";

    /// <summary>The panel's 56 px corners and 10 px outline stay whole; only its flat middle stretches.</summary>
    public static readonly SliceBorder PanelBorder = SliceBorder.All(60);

    /// <summary>The pill buttons: round ends kept, a flat band of face in the middle (clear of the shine and the lip) stretched.</summary>
    public static readonly SliceBorder ButtonBorder = new(64, 56, 64, 56);

    /// <summary>The time bar's track and fill (600 x 48, round ends of 24 px): whole round ends, so a thinner bar shrinks them evenly.</summary>
    public static readonly SliceBorder BarBorder = SliceBorder.All(24);

    private static readonly Dictionary<string, Sprite?> Loaded = new(StringComparer.Ordinal);
    private static int _generation = -1;

    public static Sprite? Panel => Get(PanelPath);

    public static Sprite? PrimaryButton => Get(PrimaryButtonPath);

    public static Sprite? SecondaryButton => Get(SecondaryButtonPath);

    public static Sprite? RoundButton => Get(RoundButtonPath);

    public static Sprite? BarTrack => Get(BarTrackPath);

    public static Sprite? BarFill => Get(BarFillPath);

    /// <summary>A closed gift box by its place in a row (0, 1, 2; others wrap), or none.</summary>
    public static Sprite? GiftBox(int index) => Get(GiftBoxPrefix + (((index % 3) + 3) % 3).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The open gift box in the colours of the closed box at <paramref name="index"/>, or none.</summary>
    public static Sprite? GiftBoxOpen(int index)
    {
        var place = ((index % 3) + 3) % 3;
        return Get(place == 0 ? GiftBoxOpenPath : GiftBoxOpenPath + "_" + place.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static Sprite? GuideHand => Get(GuideHandPath);

    /// <summary>The icon "UI/icon_" + <paramref name="name"/> ("close", "settings", "music_on", ...), or none.</summary>
    public static Sprite? Icon(string name) => Get(IconPrefix + name);

    /// <summary>The picture at <paramref name="path"/>, loaded on first use; none when it is missing.</summary>
    public static Sprite? Get(string path)
    {
        if (ResourceStore.ContentRoot.Length == 0)
        {
            return null;
        }
        if (_generation != ResourceStore.Generation)
        {
            Loaded.Clear();
            _generation = ResourceStore.Generation;
        }
        if (!Loaded.TryGetValue(path, out var sprite))
        {
            sprite = LoadMgr.Load<Sprite>(path);
            Loaded[path] = sprite;
        }
        return sprite;
    }
}
