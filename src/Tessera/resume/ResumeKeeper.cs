using Tessera.Platform;

namespace Tessera.Resume;

/// <summary>
/// On a game scene's root: calls <see cref="save"/> when the window loses focus, when the game quits, and when
/// the scene is left (home, another scene), so the game in progress is never lost.
/// </summary>
public sealed class ResumeKeeper : Component
{
    public Action? save;

    private Game? _game;
    private Action<bool>? _onPause;
    private Action? _onQuit;

    protected override void OnEnable()
    {
        _game = Game;
        if (_game == null)
        {
            return;
        }
        _game.ApplicationPause += _onPause ??= OnPause;
        _game.ApplicationQuitting += _onQuit ??= Save;
    }

    protected override void OnDisable()
    {
        if (_game != null)
        {
            _game.ApplicationPause -= _onPause;
            _game.ApplicationQuitting -= _onQuit;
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

    private void Save() => save?.Invoke();
}
