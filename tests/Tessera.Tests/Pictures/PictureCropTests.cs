/*
 * Plays the crop step through a running test game. A file written to the temp folder is dropped on
 * the game, and the host is stepped until the crop dialog shows a picture or a refusal. One test
 * then drags, presses an arrow key, picks twelve pieces and starts the level; the other drops text
 * under a .jpg name and expects no level. Both work on the pictures folder under
 * ResourceStore.DataFolder, so it is cleared before and after a test.
 */
using System.Numerics;
using Tessera.App;
using Tessera.Core;
using Tessera.Model;
using Tessera.Pictures;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Tests.Support;

namespace Tessera.Tests.Pictures;

/// <summary>A picture dropped on the window, cropped and made into a level through the crop step, as a player does it.</summary>
public sealed class PictureCropTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();

    /// <summary>
    /// Levels left by an earlier run would break the Single and Empty checks on
    /// OwnPictures.Levels().
    /// </summary>
    public PictureCropTests() => PictureLevels.TryDelete(PictureLevels.Folder(ResourceStore.DataFolder));

    public void Dispose()
    {
        PictureLevels.TryDelete(PictureLevels.Folder(ResourceStore.DataFolder));
        // Static, so it outlives this game; a picture still waiting here would carry over into the
        // next test.
        GameCtrl_puzzle.PictureToOpen = null;
        _game.Dispose();
    }

    private TestHost Host => _game.Host;

    private string Photo(byte[] bytes, string name = "dog.jpg")
    {
        // The level is named after the file, prefix included, so changing the prefix breaks the
        // name expected for the made level.
        var file = Path.Combine(Path.GetTempPath(), "tessera-crop-test-" + name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>Steps (the decoding runs on a worker thread) until <paramref name="done"/>.</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        // 1200 rounds with a 2 ms sleep give the worker at least 2.4 s of real time before the
        // test fails with the text in what.
        for (var i = 0; i < 1200 && !done(); i++)
        {
            Host.Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), what);
    }

    /// <summary>
    /// The pattern drops children without the dialog as well as destroyed dialogs, so null means
    /// that no crop step is open.
    /// </summary>
    private PictureCropDialog? Crop() =>
        SceneMgr.tfTopRoot!.Children.Select(c => c.GetComponent<PictureCropDialog>()).LastOrDefault(d => d is { IsDestroyed: false });

    [Fact]
    public void A_dropped_photo_is_cropped_by_drag_and_arrows_cut_as_chosen_and_played()
    {
        Host.Game.DropFile(Photo(TestPictures.Jpeg(1200, 600)));
        StepUntil(() => Crop()?.Ready == true, "the crop step did not show the picture");
        var crop = Crop()!;
        Host.StepSeconds(0.5f);

        // A drag to the right moves the square to the right; the arrows step it back.
        var picture = crop.picture!.Node;
        Host.Press(picture.Position);
        Host.MoveTo(picture.Position + new Vector2(20, 0));
        Host.MoveTo(picture.Position + new Vector2(100, 0));
        Host.Release();
        // Read after the release, so the arrow's step is measured from where the drag ended.
        var dragged = crop.offset;
        Host.PressKeys(Key.Left);
        Host.Step();
        Assert.True(dragged > 0.2f, $"dragged to {dragged}");
        Assert.Equal(dragged - PictureCropDialog.ArrowStep, crop.offset, 3);
        Assert.True(crop.frame!.LocalPosition.X > 0);

        _game.Tap(crop.Node.Find("Panel/Pieces12")!);
        _game.Tap(crop.Node.Find("Panel/BtnMake")!);
        StepUntil(() => DataMgr.instance.ownPicture != null && MonkeyWatch.LevelController() is { Pieces.IsBuilt: true } && DataMgr.instance.gState == GameState.Play, "the level did not start");

        var made = OwnPictures.Levels().Single();
        Assert.Equal((12, "tessera-crop-test-dog.jpg"), (made.pieces, made.name));
        Assert.Equal(crop.offset, made.offset, 3);
        Assert.Equal(made.key, DataMgr.instance.ownPicture);
        Assert.Equal(12, MonkeyWatch.LevelController()!.Pieces.partDict.Count);
        Host.StepSeconds(1f);
        Assert.True(Crop() == null, "the crop step is still open");
    }

    [Fact]
    public void A_dropped_file_that_is_no_picture_says_why_in_the_crop_step_and_makes_nothing()
    {
        Host.Game.DropFile(Photo("a shopping list"u8.ToArray(), "list.jpg"));
        StepUntil(() => Crop()?.Refusal != null, "no refusal shown");

        var crop = Crop()!;
        // The message may be broken over lines, so line breaks become spaces before the phrase is
        // looked for.
        Assert.Contains("is not a picture", crop.status!.Text.Replace('\n', ' '));
        Assert.False(crop.makeButton!.interactable);
        Assert.Empty(OwnPictures.Levels());
    }
}
