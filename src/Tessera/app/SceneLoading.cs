using Tessera.Core;
using Tessera.Platform;
using Tessera.Services;

namespace Tessera.App;

/// <summary>
/// The loading scene: switches the audio on from the player's settings, then loads what the main menu needs
/// (and only that: the level list waits for the first level) a step a frame while the progress bar fills,
/// and opens "MainScene".
/// </summary>
public sealed class SceneLoading : Component
{
    public const string MainScene = "MainScene";

    /// <summary>The bar's fill (0..1), shown by <see cref="progress"/>.</summary>
    public Image? progress;

    /// <summary>Steps run before the menu opens, one a frame; the bar shows how many are done.</summary>
    public readonly List<Action> steps = new();

    /// <summary>Shortest time the loading scene shows, so its bar is seen filling rather than flashing.</summary>
    public float fMinSeconds;

    public float Progress { get; private set; }

    protected override void Start()
    {
        AudioMgr.I.Init();
        StartRoutine(Load(), "SceneLoading");
    }

    /// <summary>Loads the menu's music and the button click, so the menu sounds at once.</summary>
    public static void LoadMenuSounds()
    {
        AudioMgr.I.Preload(AudioMgr.Music1);
        AudioMgr.I.Preload("button");
    }

    private IEnumerator<Wait> Load()
    {
        var started = Game?.Time ?? 0;
        for (var i = 0; i < steps.Count; i++)
        {
            try
            {
                steps[i]();
            }
            catch (Exception e)
            {
                MDebug.LogError("SceneLoading: a loading step failed: " + e.Message);
            }
            SetProgress((i + 1) / (float)steps.Count);
            if (i + 1 < steps.Count)
            {
                yield return Wait.Frame;
            }
        }
        var left = fMinSeconds - (float)((Game?.Time ?? 0) - started);
        if (left > 0)
        {
            yield return Wait.Seconds(left);
        }
        SetProgress(1f);
        SceneMgr.LoadScene(MainScene);
    }

    private void SetProgress(float value)
    {
        Progress = value;
        if (progress != null)
        {
            progress.FillAmount = value;
        }
    }
}
