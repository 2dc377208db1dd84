using System.Globalization;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Puzzle;

/// <summary>
/// The level list the player opens from the settings dialog during a level: one button per entry of the
/// level list, picture and block levels told apart, open and locked told apart, the level to play next
/// marked. Levels up to one past the highest passed are open; choosing one starts it at once and the
/// list goes; the return button and the back key close it. A level whose layout is missing or unreadable is shown locked: it could not start.
/// </summary>
public sealed class LevelSelect_puzzle : Component
{
    public const string Path = "_Prefabs/LevelSelect";

    public Node? Image_LevelBlock_lock;
    public Node? Image_LevelAnimal_lock;
    public Node? Image_LevelBlock_unlock;
    public Node? Image_LevelAnimal_unlock;

    /// <summary>The list content; the buttons are its children.</summary>
    public Node? ScrollView_content;

    /// <summary>Starts the chosen level; set by the level mode.</summary>
    public Action<int>? actionLevelSelect;

    /// <summary>Starts the chosen level made of the player's own picture (by its key); set by the level mode.</summary>
    public Action<string>? actionPictureSelect;

    /// <summary>The scrolling viewport around the content.</summary>
    public ScrollList? scroll;

    /// <summary>The ring that marks the level to play next; moved onto its button by <see cref="Init"/>.</summary>
    public Node? objCurrent;

    /// <summary>The two views the tabs switch between: the levels, and the levels made of the player's pictures.</summary>
    public Node? levelsView;
    public Node? picturesView;
    public Pictures.PictureList? pictureList;
    public MButton? levelsTab;
    public MButton? picturesTab;

    public const string LevelsTitle = "Levels";
    public const string PicturesTitle = "My pictures";

    /// <summary>The title, which names the tab shown.</summary>
    public Label? title;

    /// <summary>True while the "My pictures" tab is shown.</summary>
    public bool ShowingPictures => picturesView is { ActiveSelf: true };

    public void Init()
    {
        if (ScrollView_content == null)
        {
            return;
        }
        var children = ScrollView_content.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].Destroy();
        }
        var open = DB.User.Curlv + 1;
        var data = DataMgr.instance;
        Node? current = null;
        foreach (var entry in data.GetLevelConfig().Values)
        {
            if (entry == null)
            {
                continue;
            }
            var layout = data.GetLevelDataByConfigLevel(entry.dataConfig);
            var type = layout?.levelType ?? LevelType.Level_animal;
            var node = AddleveNode(type, entry.levelID, layout != null && entry.levelID <= open);
            if (entry.levelID == open)
            {
                current = node;
            }
        }
        if (objCurrent != null)
        {
            objCurrent.SetActive(current != null);
            if (current != null)
            {
                objCurrent.SetParent(current, false);
                objCurrent.LocalPosition = default;
                objCurrent.SetAsFirstSibling();
            }
        }
        scroll?.Layout(current);
    }

    public Node? AddleveNode(LevelType levelType, int lv, bool unlock)
    {
        var template = levelType == LevelType.Level_animal
            ? (unlock ? Image_LevelAnimal_unlock : Image_LevelAnimal_lock)
            : (unlock ? Image_LevelBlock_unlock : Image_LevelBlock_lock);
        if (template == null || ScrollView_content == null)
        {
            return null;
        }
        var node = template.Clone();
        node.SetActive(true);
        var text = lv.ToString(CultureInfo.InvariantCulture);
        node.Name = "Level_" + text;
        if (node.Find("Text_level")?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
        node.SetParent(ScrollView_content, false);
        if (node.GetComponent<MButton>() is { } button)
        {
            button.sMsg = text;
            button.interactable = unlock;
            button.onClick = OnClickLevel;
        }
        return node;
    }

    public void OnClickLevel(MButton btn)
    {
        Node.Destroy();
        if (int.TryParse(btn.sMsg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
        {
            actionLevelSelect?.Invoke(level);
        }
    }

    public void OnClickReturn(MButton btn) => Node.Destroy();

    public void OnClickLevelsTab(MButton btn) => ShowLevels();

    public void OnClickPicturesTab(MButton btn) => ShowPictures();

    /// <summary>The levels' tab: the level buttons (the list opens on it).</summary>
    public void ShowLevels()
    {
        levelsView?.SetActive(true);
        picturesView?.SetActive(false);
        title?.Text = LevelsTitle;
    }

    /// <summary>The "My pictures" tab, filled afresh from the data folder.</summary>
    public void ShowPictures()
    {
        levelsView?.SetActive(false);
        picturesView?.SetActive(true);
        title?.Text = PicturesTitle;
        if (pictureList != null)
        {
            pictureList.onPlay = OnClickPicture;
            pictureList.Fill();
        }
    }

    /// <summary>A level made of the player's picture was chosen: the list goes and it starts.</summary>
    public void OnClickPicture(string key)
    {
        Node.Destroy();
        actionPictureSelect?.Invoke(key);
    }

    /// <summary>The back key closes the list as its return button does.</summary>
    protected internal override void Update(float dt)
    {
        if (Game is { BackKeyPressed: true })
        {
            Node.Destroy();
        }
    }
}
