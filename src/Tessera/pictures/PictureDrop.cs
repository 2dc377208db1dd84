using Tessera.Core;

namespace Tessera.Pictures;

/// <summary>
/// A picture file dropped on the window leads to its crop step, wherever the player is (the host reports the
/// drop: <see cref="Platform.Game.DropFile"/>). One crop step at a time: a file dropped while one is open
/// waits for nothing and is let go with a log line. Lives beside the game's services for the whole run.
/// </summary>
public sealed class PictureDrop : Platform.Component
{
    protected internal override void Update(float dt)
    {
        var dropped = Game?.DroppedFiles;
        if (dropped is not { Count: > 0 })
        {
            return;
        }
        if (SceneMgr.tfTopRoot is not { IsDestroyed: false } top)
        {
            return;
        }
        for (var i = 0; i < top.ChildCount; i++)
        {
            if (top.Children[i].GetComponent<PictureCropDialog>() is { IsDestroyed: false })
            {
                MDebug.LogWarning("pictures: a crop step is open; the dropped " + dropped[0] + " is let go");
                return;
            }
        }
        if (dropped.Count > 1)
        {
            MDebug.LogWarning("pictures: " + dropped.Count + " files dropped; the first is made into a level");
        }
        PictureCropDialog.Open(dropped[0]);
    }
}
