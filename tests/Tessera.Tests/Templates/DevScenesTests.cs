/*
 * Opens each development scene by name on a headless host and checks that its dialog appears, that
 * nothing is logged, and that frames stop allocating once the scene has settled.
 */
using Tessera.Core;
using Tessera.Templates;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Templates;

public sealed class DevScenesTests : IDisposable
{
    private readonly FrameHost _f = new();

    public DevScenesTests() => DevScenes.Register();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(DevScenes.TipDemo, "TipDialog")]
    [InlineData(DevScenes.WaitingDemo, "WaitingDialog")]
    [InlineData(DevScenes.DialogDemo, "DevStyleDialog")]
    public void A_development_scene_opens_its_dialog_and_a_steady_frame_then_allocates_nothing(string scene, string dialog)
    {
        SceneMgr.LoadScene(scene);
        _f.Host.StepSeconds(5f);   // every animation settled, the progress count finished
        Assert.Equal(scene, SceneMgr.objCurScene!.Name);
        Assert.NotNull(_f.Host.Root.FindDeep(dialog));
        Assert.Empty(_f.Log);

        _f.Host.Step(10);
        // The counter covers this thread only and is read after ten unmeasured frames, so just the
        // 60 frames that follow count towards the zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _f.Host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
