using Tessera.Platform;

namespace Tessera.Tests.Support;

/// <summary>The game's sound effects written down by name, in the order they played.</summary>
public sealed class SoundRecorder(Action<string> heard) : ISoundEffects
{
    public void PlaySound(string name) => heard(name);
}
