/*
 * Builds the common dialog parts and the progress bar through DialogStyle and checks the node tree
 * that results, once with the shipped pictures and once with a content folder that has none.
 * BuildAll makes the tree, ImageAt reads a picture out of it by node path, and FrameHost supplies
 * the log in which load errors are looked up. The content folder is set on the static
 * ResourceStore, so a test that changes it affects whatever runs afterwards until Dispose puts it
 * back. xUnit creates a new instance for each test, so that happens after each one.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.UI;

public sealed class DialogStyleTests : IDisposable
{
    private readonly FrameHost _f = new();
    /// <summary>
    /// The Guid gives each test instance its own path. The folder is not made here but only in the
    /// test that needs it, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string _empty = Path.Combine(Path.GetTempPath(), "tessera-noart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _f.Dispose();
        if (Directory.Exists(_empty))
        {
            Directory.Delete(_empty, true);
        }
        // Static state outlives this instance, so without this line later tests would look for
        // their art in the folder just deleted.
        ResourceStore.Configure(FrameHost.ShippedContent, Path.GetTempPath());
    }

    /// <summary>The parts every dialog is made of, built into one node.</summary>
    private static Node BuildAll()
    {
        var root = new Node("Dialog");
        var size = new Vector2(860, 620);
        var panel = DialogStyle.Panel(root, size);
        DialogStyle.Title(panel, size, "Tips");
        DialogStyle.PrimaryButton(panel, "BtnOk", "OK", new Vector2(0, -190));
        DialogStyle.SecondaryButton(panel, "BtnNo", "No", new Vector2(0, -340));
        DialogStyle.IconButton(panel, "BtnMusic", new Vector2(-150, 40), DialogStyle.Round, DialogArt.Icon("music_on"), "M");
        DialogStyle.CloseButton(panel, size);
        return root;
    }

    /// <summary>
    /// A wrong path or a node without an Image ends in a NullReferenceException here, not in a
    /// failed assertion.
    /// </summary>
    private static Image ImageAt(Node root, string path) => root.Find(path)!.GetComponent<Image>()!;

    [Fact]
    public void With_the_art_panels_and_buttons_are_sliced_pictures_and_icons_sit_on_the_round_button()
    {
        var root = BuildAll();

        var panel = ImageAt(root, "Panel/Face");
        Assert.Equal("panel", panel.Sprite!.Name);
        Assert.Equal(DialogArt.PanelBorder, panel.SliceBorder);
        Assert.True(panel.RaycastTarget);
        Assert.Equal("button_primary", ImageAt(root, "Panel/BtnOk/Face").Sprite!.Name);
        Assert.Equal("button_secondary", ImageAt(root, "Panel/BtnNo/Face").Sprite!.Name);
        Assert.Equal(DialogArt.ButtonBorder, ImageAt(root, "Panel/BtnNo/Face").SliceBorder);
        Assert.Equal("button_round", ImageAt(root, "Panel/BtnMusic/Face").Sprite!.Name);
        Assert.Equal("icon_music_on", ImageAt(root, "Panel/BtnMusic/Icon").Sprite!.Name);
        Assert.Equal("icon_close", ImageAt(root, "Panel/BtnClose/Face").Sprite!.Name);
        // Every picture is loaded once and shared.
        Assert.Same(panel.Sprite, ImageAt(BuildAll(), "Panel/Face").Sprite);
        // With all pictures present, two full builds must not log anything.
        Assert.Empty(_f.Log);
    }

    [Fact]
    public void Without_the_art_every_part_falls_back_to_plain_shapes_and_each_missing_picture_is_logged_once()
    {
        Directory.CreateDirectory(_empty);
        ResourceStore.Configure(_empty, _empty);

        var root = BuildAll();
        // The second build asks for the same missing pictures again, which gives the once-only
        // check on the log something to catch.
        BuildAll();

        foreach (var path in new[] { "Panel/Face", "Panel/Title/Face", "Panel/BtnOk/Face", "Panel/BtnMusic/Face", "Panel/BtnClose/Face" })
        {
            var image = ImageAt(root, path);
            Assert.Null(image.Texture);
            Assert.True(image.CornerRadius > 0, path);
        }
        Assert.True(ImageAt(root, "Panel/BtnOk/Face").RaycastTarget);
        Assert.True(ImageAt(root, "Panel/BtnClose/Face").RaycastTarget);
        Assert.NotNull(root.Find("Panel/BtnMusic/Icon")!.GetComponent<Label>());   // the glyph stands in for the icon
        Assert.Contains("load error file:" + DialogArt.PanelPath, _f.Log);
        // A message logged twice would make the distinct count smaller than the total.
        Assert.Equal(_f.Log.Count, _f.Log.Distinct().Count());

        // Content configured again: the art is back.
        ResourceStore.Configure(FrameHost.ShippedContent, _empty);
        Assert.NotNull(ImageAt(BuildAll(), "Panel/Face").Texture);
    }

    [Fact]
    public void A_bar_cuts_its_fill_horizontally()
    {
        var root = new Node("Hud");
        var fill = DialogStyle.Bar(root, "TimeBar", Vector2.Zero, new Vector2(600, 48), 0.4f);
        Assert.Equal(FillMethod.Horizontal, fill.FillMethod);
        Assert.Equal(0.4f, fill.FillAmount);
        Assert.Equal("time_bar_fill", fill.Sprite!.Name);
        Assert.Equal("time_bar_bg", ImageAt(root, "TimeBar/Track").Sprite!.Name);
    }
}
