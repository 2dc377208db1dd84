using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Resume;

/// <summary>
/// On a game scene's root: calls <see cref="save"/> when the window loses focus, when the game quits, when a
/// switch away from the scene begins (so the menu that follows sees the game kept) and when the scene goes.
/// </summary>
public sealed class ResumeKeeper : Component
{
    public Action? save;

    private Game? _game;
    private Action<bool>? _onPause;
    private Action? _onQuit;
    private Action<Node>? _onLeaving;

    protected override void OnEnable()
    {
        _game = Game;
        if (_game == null)
        {
            return;
        }
        _game.ApplicationPause += _onPause ??= OnPause;
        _game.ApplicationQuitting += _onQuit ??= Save;
        SceneMgr.SceneLeaving += _onLeaving ??= OnLeaving;
    }

    protected override void OnDisable()
    {
        if (_game != null)
        {
            _game.ApplicationPause -= _onPause;
            _game.ApplicationQuitting -= _onQuit;
            SceneMgr.SceneLeaving -= _onLeaving;
            _game = null;
        }
        Save();
    }

    private void OnPause(bool paused)
    {
        if (paused)
        {
            Save();
        }
    }

    private void OnLeaving(Node scene)
    {
        if (scene == Node)
        {
            Save();
        }
    }

    private void Save() => save?.Invoke();
}
