/*
 * Holds application settings as plain properties; Quit only sets a flag, so the test process keeps
 * running.
 */
using Tessera.Platform;

namespace Tessera.Tests.Support;

public sealed class FakeApplication : IApplication
{
    public int TargetFrameRate { get; set; } = -1;

    public bool MultiTouchEnabled { get; set; } = true;

    public bool NeverSleep { get; set; }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
