using System.Numerics;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// "_Prefabs/NoviceUI": the tutorial overlay, a dim around a cut-out ("Hollow", with its four sides) and
/// the hand ("Hand": the art with its fingertip on the node's origin, and a ripple for each press). Nothing
/// in it takes the pointer.
/// </summary>
public static class NoviceUITemplate
{
    public const string Path = NoviceUI.Path;

    public static readonly Vector2 HandSize = new(190, 190);

    /// <summary>Where the art's fingertip lies from the art's centre, as a share of its size.</summary>
    public static readonly Vector2 Fingertip = new(-0.27f, 0.28f);

    public static Node Build()
    {
        var root = new Node("NoviceUI") { Size = DialogStyle.MaskSize };
        var overlay = root.AddComponent<NoviceUI>();

        var hollow = root.AddChild("Hollow");
        hollow.Size = new Vector2(300, 300);
        foreach (var side in CutOut.Sides)
        {
            DialogStyle.Shape(hollow, side, Vector2.Zero, Vector2.One, DialogStyle.TutorialDim, 0);
        }
        hollow.AddComponent<CutOut>();
        overlay.hollowingOutTran = hollow;

        var hand = root.AddChild("Hand");
        hand.Size = HandSize;
        var ring = DialogStyle.Shape(hand, "Ring", Vector2.Zero, new Vector2(120, 120), DialogStyle.Glow, 60);
        ring.LocalScale = Vector2.Zero;
        DialogStyle.Picture(hand, "Image", -Fingertip * HandSize, HandSize, DialogArt.GuideHand, DialogStyle.PanelFace);
        var anim = hand.AddComponent<Animator>();
        anim.clips =
        [
            new AnimationClip(NoviceUI.Click1, 0.3f).Scale("Image", (0f, 1f), (0.2f, 0.85f))
                .Scale("Ring", (0f, 0.2f), (0.3f, 1.2f)).Fade("Ring", (0f, 0.9f), (0.3f, 0f)),
            new AnimationClip(NoviceUI.Click2, 0.5f).Scale("Image", (0f, 0.85f)),
            new AnimationClip(NoviceUI.Click3, 0.1f).Scale("Image", (0f, 0.85f), (0.1f, 1f)),
        ];
        overlay.handTran = hand;
        overlay.anim = anim;
        return root;
    }
}
