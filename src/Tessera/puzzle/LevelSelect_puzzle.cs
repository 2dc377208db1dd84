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

    /// <summary>
    /// The budget of one frame's building: an entry whose layout has been read costs
    /// <see cref="CostCached"/>, one whose layout is read for it <see cref="CostUncached"/>.
    /// </summary>
    public const int BuildBudget = 32;

    public const int CostCached = 1;
    public const int CostUncached = 8;

    private readonly List<int> _levels = new();
    private readonly List<int> _layouts = new();
    private Node?[] _entries = [];
    private int[] _order = [];
    private int _built;
    private int _currentIndex = -1;

    /// <summary>True once every entry of the level list has its button.</summary>
    public bool IsFilled => _built >= _order.Length;

    /// <summary>
    /// Fills the list afresh. The content is laid out for every entry at once and scrolled to the level to play
    /// next, but the buttons come over a few frames, those nearest the middle of the view first, so that opening
    /// the list never holds a frame up; a tap where a button has yet to come meets the bare viewport.
    /// </summary>
    public void Init()
    {
        if (ScrollView_content == null)
        {
            return;
        }
        if (objCurrent != null)
        {
            objCurrent.SetActive(false);
            objCurrent.SetParent(Node, false);
        }
        var children = ScrollView_content.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].Destroy();
        }
        var open = DB.User.Curlv + 1;
        _levels.Clear();
        _layouts.Clear();
        _currentIndex = -1;
        foreach (var entry in DataMgr.instance.GetLevelConfig().Values)
        {
            if (entry == null)
            {
                continue;
            }
            if (entry.levelID == open)
            {
                _currentIndex = _levels.Count;
            }
            _levels.Add(entry.levelID);
            _layouts.Add(entry.dataConfig);
        }
        var count = _levels.Count;
        _entries = new Node?[count];
        _built = 0;
        if (scroll != null)
        {
            scroll.LayoutCells(count, _currentIndex);
        }
        // Nearest the middle of the view first.
        var middle = -(ScrollView_content.LocalPosition.Y);
        _order = new int[count];
        var distance = new float[count];
        for (var i = 0; i < count; i++)
        {
            _order[i] = i;
            distance[i] = MathF.Abs(CellPosition(i).Y - middle) + (i * 1e-3f);
        }
        Array.Sort(distance, _order);
        BuildSome();
    }

    private System.Numerics.Vector2 CellPosition(int index) => scroll?.CellPosition(index) ?? default;

    /// <summary>Builds the next buttons in order within one frame's budget.</summary>
    private void BuildSome()
    {
        var data = DataMgr.instance;
        var open = DB.User.Curlv + 1;
        var spent = 0;
        while (_built < _order.Length && spent < BuildBudget)
        {
            var index = _order[_built++];
            var layoutNumber = _layouts[index];
            spent += data.HasLevelData(layoutNumber) ? CostCached : CostUncached;
            var layout = data.GetLevelDataByConfigLevel(layoutNumber);
            var level = _levels[index];
            var type = layout?.levelType ?? LevelType.Level_animal;
            var node = AddleveNode(type, level, layout != null && level <= open);
            if (node == null)
            {
                continue;
            }
            _entries[index] = node;
            node.LocalPosition = CellPosition(index);
            var before = 0;
            for (var i = 0; i < index; i++)
            {
                before += _entries[i] != null ? 1 : 0;
            }
            node.SiblingIndex = before;
            if (scroll is { cullOutside: true })
            {
                node.SetActive(scroll.InView(node.LocalPosition.Y));
            }
            if (index == _currentIndex && objCurrent != null)
            {
                objCurrent.SetActive(true);
                objCurrent.SetParent(node, false);
                objCurrent.LocalPosition = default;
                objCurrent.SetAsFirstSibling();
            }
        }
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
            return;
        }
        if (!IsFilled)
        {
            BuildSome();
        }
    }
}
