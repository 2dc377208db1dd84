using System.Globalization;
using DataCenter;
using Tessera.Platform;
using Tessera.Resume;
using Tessera.UI;

namespace Tessera.Pictures;

/// <summary>
/// The "My pictures" tab of the level list: a line on how to add a picture, then one row per picture put in
/// "pictures/" and not made yet ("Make" opens its crop step), then one per level made of a picture, the latest
/// first (its thumbnail, its pieces, solved or not, "Play", and a remove button that asks for a second tap).
/// Removing a level takes its folder, its best time and a game of it in progress; the picture it came from stays.
/// </summary>
public sealed class PictureList : Component
{
    public const string HelpText = "Drop a photo on the window, or put PNG and JPEG files in the folder \"pictures\" of the game's data folder.";
    public const string NewText = "New: choose its square";
    public const string ConfirmText = "Tap x again to remove";
    public const string UnsolvedText = "not solved yet";

    /// <summary>The list content; the rows are its children.</summary>
    public Node? content;

    public ScrollList? scroll;

    /// <summary>Templates: a level row (named parts "Thumb", "Name", "Info", "BtnPlay", "BtnRemove") and the help line.</summary>
    public Node? rowTemplate;
    public Node? helpTemplate;

    /// <summary>Plays a made level by its key; set by the level list.</summary>
    public Action<string>? onPlay;

    // The level whose remove button was tapped once.
    private string? _armed;

    /// <summary>Rows shown, by the key of their level or the path of their waiting picture.</summary>
    public List<string> Shown { get; } = new();

    public void Fill()
    {
        if (content == null || rowTemplate == null)
        {
            return;
        }
        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            content.Children[i].Destroy();
        }
        Shown.Clear();
        if (helpTemplate != null)
        {
            var help = helpTemplate.Clone();
            help.SetActive(true);
            help.SetParent(content, false);
            if (help.Find("Text")?.GetComponent<Label>() is { } text)
            {
                DialogStyle.SetText(text, HelpText);
            }
        }
        var levels = OwnPictures.Levels();
        foreach (var file in OwnPictures.Waiting(levels))
        {
            var row = AddRow(Path.GetFileName(file), NewText, null);
            SetButton(row, "BtnPlay", "Make", file, ClickMake);
            row.Find("BtnRemove")?.SetActive(false);
            Shown.Add(file);
        }
        foreach (var level in levels)
        {
            var row = AddRow(level.name, Info(level), OwnPictures.Texture(level.key, PictureLevels.ThumbnailName));
            SetButton(row, "BtnPlay", "Play", level.key, ClickPlay);
            SetButton(row, "BtnRemove", null, level.key, ClickRemove);
            Shown.Add(level.key);
        }
        scroll?.Layout();
    }

    private static string Info(OwnPicture level)
    {
        var best = DB.Stats?.PictureBestTime(level.key);
        var solved = best is { } t
            ? string.Format(CultureInfo.InvariantCulture, "solved in {0}:{1:00}", (int)t / 60, (int)t % 60)
            : UnsolvedText;
        return level.pieces.ToString(CultureInfo.InvariantCulture) + " pieces, " + solved;
    }

    private Node AddRow(string name, string info, Texture? thumb)
    {
        var row = rowTemplate!.Clone();
        row.SetActive(true);
        row.SetParent(content!, false);
        if (row.Find("Name")?.GetComponent<Label>() is { } nameLabel)
        {
            nameLabel.Text = name.Length > 18 ? name[..16] + "..." : name;
        }
        if (row.Find("Info")?.GetComponent<Label>() is { } infoLabel)
        {
            infoLabel.Text = info;
        }
        if (thumb != null && row.Find("Thumb")?.GetComponent<Image>() is { } image)
        {
            image.Sprite = Sprite.Whole(thumb);
            image.Color = Color.White;
        }
        return row;
    }

    private static void SetButton(Node row, string path, string? text, string message, Action<MButton> click)
    {
        if (row.Find(path)?.GetComponent<MButton>() is not { } button)
        {
            return;
        }
        button.sMsg = message;
        button.onClick = click;
        if (text != null && button.Node.Find("Text")?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    public void ClickPlay(MButton btn) => onPlay?.Invoke(btn.sMsg);

    public void ClickMake(MButton btn) => PictureCropDialog.Open(btn.sMsg);

    public void ClickRemove(MButton btn)
    {
        var key = btn.sMsg;
        if (_armed != key)
        {
            _armed = key;
            if (btn.Node.Parent?.Find("Info")?.GetComponent<Label>() is { } info)
            {
                info.Text = ConfirmText;
            }
            return;
        }
        _armed = null;
        Remove(key);
        Fill();
    }

    /// <summary>Removes the level made of a picture with what the records keep of it.</summary>
    public static void Remove(string key)
    {
        if (!OwnPictures.Remove(key))
        {
            return;
        }
        DB.Stats?.ForgetPicture(key);
        if (ResumeStore.ReadLevel() is { } saved && saved.picture == key)
        {
            ResumeStore.Clear(ResumeStore.LevelKey);
        }
    }
}
