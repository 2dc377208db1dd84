using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Puzzle;

/// <summary>
/// The idle-hint timer of the level scene: on the first levels, after <see cref="cTime"/> seconds of play
/// without a hint, it asks for a free one. Runs only once <see cref="Init"/> has been called, and counts
/// only once the tutorial is completed.
/// </summary>
public sealed class FreeHint : Component
{
    /// <summary>Asks for a hint with a reason code.</summary>
    public Action<int>? onHint;

    /// <summary>Idle seconds before a free hint.</summary>
    public float cTime = 10f;

    /// <summary>Idle seconds so far.</summary>
    public float pTime;

    public void Init()
    {
        pTime = 0;
        if (DB.User.Curlv == 0)
        {
            onHint?.Invoke(7);
        }
        StopRoutine("IEHint");
        StartRoutine(IEHint(), "IEHint");
    }

    public void Reset() => pTime = 0;

    private IEnumerator<Wait> IEHint()
    {
        while (DB.User.Curlv <= 4)
        {
            var data = DataMgr.instance;
            if (data.gState == GameState.Play && data.isCompletedNovice)
            {
                pTime += Game?.DeltaTime ?? 0;
                if (pTime >= cTime)
                {
                    pTime = 0;
                    onHint?.Invoke(-1);
                }
            }
            yield return Wait.Frame;
        }
    }

    protected override void OnDestroy() => StopRoutine("IEHint");
}
