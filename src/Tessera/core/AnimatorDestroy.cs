using Tessera.Platform;

namespace Tessera.Core;

/// <summary>An effect node that plays one clip of its animator and destroys itself when the clip reaches its last frame.</summary>
public sealed class AnimatorDestroy : Component
{
    /// <summary>The node's animator; found when the component is created when the template gives none.</summary>
    public Animator? animator;

    protected override void Awake()
    {
        animator ??= Node.GetComponent<Animator>();
    }

    /// <summary>Plays <paramref name="name"/>; the node goes at the clip's last frame. Without such a clip the node goes at once.</summary>
    public void Play(string name)
    {
        animator ??= Node.GetComponent<Animator>();
        if (animator == null || animator.GetClip(name) == null)
        {
            MDebug.LogWarning("AnimatorDestroy: " + Node.Name + " has no clip " + name);
            Node.Destroy();
            return;
        }
        A_EventExtend.SetTarget(animator, name).OnCompleted(DestroySelf);
        animator.Play(name);
    }

    private void DestroySelf(string clip) => Node.Destroy();
}
