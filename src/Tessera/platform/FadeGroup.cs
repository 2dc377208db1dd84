namespace Tessera.Platform;

/// <summary>
/// Fades a whole subtree and gates its pointer handling: <see cref="Alpha"/> multiplies the opacity of
/// everything below; a non-<see cref="Interactable"/> group lets no handler below it take events; a group
/// that does not <see cref="BlocksRaycasts"/> is transparent to the pointer.
/// </summary>
public sealed class FadeGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
