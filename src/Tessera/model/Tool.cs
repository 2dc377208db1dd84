using System.Numerics;
using Tessera.Platform;

namespace Tessera.Model;

/// <summary>Constants and small helpers shared by both play modes.</summary>
public static class Tool
{
    /// <summary>Tray scale relative to board scale.</summary>
    public const float part_scale_factor = 0.5f;

    /// <summary>Seconds the return-to-tray move takes.</summary>
    public const float part_move_time = 0.1f;

    /// <summary>
    /// How far above a finger a dragged piece would ride on a touch screen, in its parent's space. With the
    /// mouse a piece stays under the pointer at the point pressed (<see cref="PartInfo.HoldAt"/>), so drops
    /// land where the player aims.
    /// </summary>
    public static readonly Vector2 part_move_OffsetPos = new(0, 150);

    /// <summary>Gap between pieces in the tray.</summary>
    public const float part_dis_Part = 0;

    /// <summary>Offset of the first tray slot.</summary>
    public static readonly Vector2 part_inPanel_OffsetPos = Vector2.Zero;

    public const string part_tag = "part";
    public const string partBlock_tag = "partBlock";
    public const string bgBlock_tag = "bgBlock";

    /// <summary>Edge margin of tray scrolling.</summary>
    public const float partPanel_moveOffset = 10;

    /// <summary>The point <paramref name="vec3"/> in <paramref name="go1"/>'s local space, expressed in <paramref name="go2"/>'s local space.</summary>
    public static Vector2 GOConvertToGoPosition(Node go1, Node go2, Vector2 vec3) => go2.WorldToLocal(go1.LocalToWorld(vec3));

    /// <summary>The component of the type on the node, or a new one.</summary>
    public static T AddScript<T>(Node go) where T : Component, new() => go.GetOrAddComponent<T>();

    /// <summary>
    /// Reads the piece id from a piece node's name ("part_12" gives 12): the integer after the first '_'.
    /// Allocation-free.
    /// </summary>
    public static bool TryParsePartId(string name, out int id)
    {
        id = 0;
        var us = name.IndexOf('_');
        return us >= 0 && int.TryParse(name.AsSpan(us + 1), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out id);
    }

    /// <summary>
    /// Reads x and y from a block or cell node's name ("bgBlock_2_5"): exactly three parts split at '_',
    /// the second and third integers. Allocation-free.
    /// </summary>
    public static bool TryParseCellName(string name, out int x, out int y)
    {
        x = 0;
        y = 0;
        var s = name.AsSpan();
        var first = s.IndexOf('_');
        if (first < 0)
        {
            return false;
        }
        var rest = s[(first + 1)..];
        var second = rest.IndexOf('_');
        if (second < 0)
        {
            return false;
        }
        var xs = rest[..second];
        var ys = rest[(second + 1)..];
        if (ys.IndexOf('_') >= 0)
        {
            return false;
        }
        const System.Globalization.NumberStyles style = System.Globalization.NumberStyles.AllowLeadingSign;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return int.TryParse(xs, style, inv, out x) && int.TryParse(ys, style, inv, out y);
    }
}
