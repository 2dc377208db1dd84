using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Services;
using Tessera.Templates;
using Tessera.UI;

namespace Tessera.App;

/// <summary>
/// Does at quiet moments the first-time work that would otherwise hold up the frame that first needs it: it
/// builds the templates of the screens a player opens next (the level scene, the level list, the usual
/// dialogs) and makes one throwaway copy of each, so their first opening finds the template built and the
/// copying warm; then it prepares the clear bursts one a frame (read from their files the first time a game
/// needs them, which block sudoku's opening did), loads the sounds; then it reads the layouts of the level list, one a frame (the level list tells every level's
/// kind from them, and a level starts from its own). A frame is quiet when a scene is up and taking input (no
/// switch under way), no button is held and block sudoku is not running (its layout requests all mean its
/// own); the work starts once a scene has been quiet for <see cref="QuietFramesFirst"/> frames and then takes
/// one piece a quiet frame. The level scene reads the level list afresh as it opens, forgetting the layouts
/// read; they are then put back, a few a frame, from what was read before (<see cref="DataMgr.ReadAhead"/>),
/// and only a layout whose file changed is read again. Lives for the whole run beside the other services.
/// </summary>
public sealed class IdleWarmup : Component
{
    /// <summary>Quiet frames in a row before the first piece of work (the menu settles first).</summary>
    public const int QuietFramesFirst = 30;

    /// <summary>Layouts a quiet frame puts back at most when none needs its file parsed (each costs a look at its file).</summary>
    public const int KeptPerFrame = 16;

    /// <summary>
    /// The templates built ahead, in order. Not block sudoku's scene: built ahead, its pictures are ready at its
    /// first frame, which then draws them all at once and takes longer than the frames it spares.
    /// </summary>
    public static readonly string[] Templates =
    [
        GameSceneTemplate.Path, DailyRewardDialog.Path, SettingDialog.Path,
        LevelSelect_puzzle.Path, VictoryDialog.Path, FailureDialog.Path, SettingDialog.SudokuPath,
        FailureDialog.SudokuPath, ResurgenceDialog.Path,
    ];

    /// <summary>Sounds first heard deep in play (the revive offer's countdown ticks), loaded ahead so that no frame of it waits on reading them.</summary>
    public static readonly IReadOnlyList<string> Sounds = ResurgenceDialog.TickSounds;

    private readonly List<int> _layouts = new();
    private int _sound;
    private int _next = -1;
    private int _quiet;
    private int _generation = -1;
    private int _template;
    private bool _copyNext;

    /// <summary>True once every template is built and every layout of the level list, as last read, has been read.</summary>
    public bool Done => TemplatesDone && EffectsDone && SoundsDone && _next >= 0 && _next >= _layouts.Count && _generation == DataMgr.instance.LayoutGeneration;

    /// <summary>True once every template of <see cref="Templates"/> is built and copied once.</summary>
    public bool TemplatesDone => _template >= Templates.Length;

    /// <summary>True once the clear bursts are prepared (<see cref="ClearEffects.LoadNext"/>, one a quiet frame).</summary>
    public bool EffectsDone { get; private set; }

    /// <summary>True once every sound of <see cref="Sounds"/> is loaded.</summary>
    public bool SoundsDone => _sound >= Sounds.Count;

    protected internal override void Update(float dt)
    {
        if (Done || Game is not { } game)
        {
            return;
        }
        if (_generation != DataMgr.instance.LayoutGeneration)
        {
            _generation = DataMgr.instance.LayoutGeneration;
            _layouts.Clear();
            _next = -1;
        }
        _quiet = Quiet(game) ? _quiet + 1 : 0;
        if (_quiet < QuietFramesFirst)
        {
            return;
        }
        if (!TemplatesDone)
        {
            WarmTemplate();
            return;
        }
        if (!EffectsDone)
        {
            EffectsDone = ClearEffects.LoadNext();
            return;
        }
        if (!SoundsDone)
        {
            AudioMgr.I?.Preload(Sounds[_sound++]);
            return;
        }
        if (_next < 0)
        {
            foreach (var entry in DataMgr.instance.GetLevelConfig().Values)
            {
                if (entry != null)
                {
                    _layouts.Add(entry.dataConfig);
                }
            }
            // No level list yet (it is read as the level scene opens): later.
            _next = _layouts.Count > 0 ? 0 : -1;
            _quiet = _next < 0 ? 0 : _quiet;
        }
        // One file parsed a frame; the layouts read before, whose files are as they were, go back a few a frame.
        for (var n = 0; n < KeptPerFrame && _next >= 0 && _next < _layouts.Count; n++)
        {
            if (DataMgr.instance.ReadAhead(_layouts[_next++]))
            {
                break;
            }
        }
    }

    /// <summary>One frame's piece of the templates: build one, or copy the one built last and drop the copy.</summary>
    private void WarmTemplate()
    {
        var template = TemplateRegistry.Get(Templates[_template]);
        if (_copyNext || template == null)
        {
            // The copy never joins the world, so none of its components runs.
            template?.Clone().Destroy();
            _copyNext = false;
            _template++;
            return;
        }
        _copyNext = true;
    }

    private static bool Quiet(Game game) =>
        !game.Pointer.IsPressed && !DataMgr.instance.IsLevel999
        && SceneMgr.objCurScene is { IsDestroyed: false } scene && scene.GetComponent<FadeGroup>() is not { Interactable: false };
}
