namespace Tessera.Core;

/// <summary>
/// What the message box's template carries: a short message shown to the player over the scene. Code below the
/// screens (the records telling that progress cannot be saved) shows one through
/// <see cref="SceneMgr.ShowMessage"/> without knowing the dialog that draws it.
/// </summary>
public interface IMessageBox
{
    /// <summary>Shows <paramref name="content"/> in the box.</summary>
    void Show(string content);
}
