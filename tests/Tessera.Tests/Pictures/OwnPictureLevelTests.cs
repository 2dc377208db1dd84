/*
 * Makes levels from generated pictures in the data folder and plays them in the level scene. The
 * tests follow such a level through saving, restarting, winning and removal, and check that the
 * numbered levels' progress stays untouched. A level is chosen by putting its key in a static
 * field before the game starts; the player's records, the saved game and the files on disk are
 * then compared with what was played.
 */
using DataCenter;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Pictures;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Resume;
using Tessera.Tests.Puzzle;

namespace Tessera.Tests.Pictures;

/// <summary>A level made of the player's picture played in the level scene, kept apart from the numbered levels.</summary>
public sealed class OwnPictureLevelTests : IDisposable
{
    private readonly PuzzleWorld _w = new();

    public void Dispose()
    {
        // The field is static and outlives the test, so a key left here could open an own level in
        // the next one.
        GameCtrl_puzzle.PictureToOpen = null;
        _w.Dispose();
    }

    /// <summary>
    /// Needs the world to exist, since the picture is written to its data folder. Calls share one
    /// source file name, and each returns a level of its own.
    /// </summary>
    private OwnPicture Make(int pieces = 6)
    {
        var file = Path.Combine(ResourceStore.DataFolder, "photo.jpg");
        File.WriteAllBytes(file, TestPictures.Jpeg(640, 480));
        return PictureLevels.TryMake(file, pieces, 0, ResourceStore.DataFolder).Level!;
    }

    private void SolveRest()
    {
        // Copies the keys first, so the loop does not depend on the dictionary staying unchanged
        // while pieces are placed.
        foreach (var id in _w.Mgr.partDict.Keys.ToList())
        {
            if (!_w.Piece(id).bIsPlace)
            {
                _w.PlaceOwn(id);
            }
        }
    }

    [Fact]
    public void An_own_level_resumes_and_when_solved_counts_as_a_game_won_with_its_own_best_time_and_no_progress()
    {
        Layouts.Three(_w, 1);
        var own = Make();
        GameCtrl_puzzle.PictureToOpen = own.key;
        _w.StartGame(passed: 0);

        // An own level has number 0 and is known by its key instead. Its time limit is 0, which is
        // why the clock is hidden below.
        Assert.Equal((own.key, 0, 6, 0), (DataMgr.instance.ownPicture, _w.Mgr.lvdata!.lvId, _w.Mgr.partDict.Count, _w.Mgr.lvdata.nTime));
        Assert.Equal(GameCtrl_puzzle.OwnPictureLabel, _w.Ctrl!.Text_level!.Text);
        Assert.False(_w.Ctrl.pTime!.Node.ActiveSelf);
        var board = _w.Ctrl.shapesNode!.GetComponent<Tessera.Platform.Image>()!.Sprite!.Texture.Path;
        Assert.Equal(Path.Combine(PictureLevels.Folder(ResourceStore.DataFolder), own.key, "board.png"), board);

        var first = _w.Mgr.partDict.Keys.First();
        _w.PlaceOwn(first);
        var saved = ResumeStore.ReadLevel()!;
        // Level 0 alone would not tell which level was saved; the picture key does.
        Assert.Equal((0, own.key, 1), (saved.level, saved.picture, saved.placed.Count));

        // Closed and started again: the own level comes back, with its piece on the board.
        _w.Restart();
        _w.StartGame();
        Assert.Equal(own.key, DataMgr.instance.ownPicture);
        Assert.True(_w.Piece(first).bIsPlace);

        SolveRest();
        Assert.Equal(GameState.Win, DataMgr.instance.gState);
        _w.Host.StepSeconds(1.5f);
        var victory = _w.Open<VictoryDialog>()!;

        Assert.Equal(VictoryDialog.OwnPictureTitle, victory.ttLevel!.Text);
        Assert.NotNull(DB.Stats.PictureBestTime(own.key));
        // Only the count of games won goes up. The best time is kept under the picture's key, and
        // none may appear under level number 0.
        Assert.Equal((0, 0, 1, 0), (DB.User.Curlv, DB.Stats.LevelsSolved, DB.Stats.LevelWon, DB.User.Newlv));
        Assert.Null(DB.Stats.BestTime(0));
        Assert.False(ResumeStore.HasLevel);
    }

    [Fact]
    public void A_saved_own_level_whose_picture_was_removed_is_set_aside_and_the_next_level_starts()
    {
        Layouts.Three(_w, 1);
        var own = Make();
        GameCtrl_puzzle.PictureToOpen = own.key;
        _w.StartGame(passed: 0);
        _w.PlaceOwn(_w.Mgr.partDict.Keys.First());
        // Removed while the saved game still refers to it, which is the state the restart has to
        // cope with.
        Assert.True(OwnPictures.Remove(own.key));

        _w.Restart();
        _w.StartGame();

        Assert.Null(DataMgr.instance.ownPicture);
        Assert.Equal(1, DataMgr.instance.curlevel);
        // The save is kept under a second key and not thrown away, and level 1 starts in its
        // place.
        Assert.True(_w.Host.Preferences.Values.ContainsKey(ResumeStore.LevelKey + ResumeStore.SetAsideSuffix));
    }

    [Fact]
    public void The_my_pictures_tab_lists_waiting_and_made_pictures_plays_one_and_removes_one_on_a_second_tap()
    {
        Layouts.Three(_w, 1);
        var solved = Make(6);
        var other = Make(16);
        var waiting = Path.Combine(PictureLevels.Folder(ResourceStore.DataFolder), "cat.png");
        File.WriteAllBytes(waiting, TestPictures.Png(400, 400));
        _w.StartGame(passed: 0);
        // 83 seconds is shown as 1:23 in the list.
        DB.Stats.PictureSolved(solved.key, 83f);
        _w.Ctrl!.OnSetUp("level");
        var select = _w.Open<LevelSelect_puzzle>()!;
        _w.Host.Step();
        _w.Tap(select, "Panel/TabPictures");

        var list = select.pictureList!;
        Assert.True(select.ShowingPictures);
        // The help line, the waiting picture, then the levels, the latest first.
        Assert.Equal(new[] { waiting, other.key, solved.key }, list.Shown);
        // Row 0 is the help line, so entry i of the shown list is row i + 1: the waiting picture
        // is 1, the 16-piece level 2 and the solved one 3.
        var rows = list.content!.Children;
        Assert.Equal(("cat.png", PictureList.NewText), (Text(rows[1], "Name"), Text(rows[1], "Info")));
        Assert.Equal("6 pieces, solved in 1:23", Text(rows[3], "Info"));
        Assert.Equal("16 pieces, " + PictureList.UnsolvedText, Text(rows[2], "Info"));
        Assert.EndsWith("thumb.png", rows[3].Find("Thumb")!.GetComponent<Tessera.Platform.Image>()!.Sprite!.Texture.Path);

        // The first tap only changes the row's text to ask for confirmation; the second removes
        // the level.
        _w.Tap(rows[2].Find("BtnRemove")!);
        Assert.Equal(PictureList.ConfirmText, Text(rows[2], "Info"));
        _w.Tap(rows[2].Find("BtnRemove")!);
        Assert.Equal(new[] { waiting, solved.key }, list.Shown);
        Assert.Null(OwnPictures.Find(other.key));
        Assert.True(File.Exists(waiting));

        // With the other level gone, the solved one has moved up from row 3 to row 2.
        _w.Tap(list.content.Children[2].Find("BtnPlay")!);
        _w.WaitForPlay();
        Assert.Equal(solved.key, DataMgr.instance.ownPicture);
        Assert.Null(_w.Open<LevelSelect_puzzle>());
    }

    [Fact]
    public void A_half_made_level_is_swept_and_a_folder_that_is_no_level_is_left_alone_and_not_listed()
    {
        var made = Make();
        var folder = PictureLevels.Folder(ResourceStore.DataFolder);
        // Created after the level is made, so it is the listing below that has to sweep it.
        Directory.CreateDirectory(Path.Combine(folder, ".making-0123"));
        File.WriteAllText(Path.Combine(folder, ".making-0123", "picture.png"), "half");
        Directory.CreateDirectory(Path.Combine(folder, "holiday"));
        // The folder has a picture.json with a matching key but nothing else, which is not enough
        // to be listed, nor a reason to delete it.
        File.WriteAllText(Path.Combine(folder, "holiday", "picture.json"), "{\"key\": \"holiday\"}");

        Assert.Equal(new[] { made.key }, OwnPictures.Levels().Select(l => l.key));
        Assert.False(Directory.Exists(Path.Combine(folder, ".making-0123")));
        Assert.True(Directory.Exists(Path.Combine(folder, "holiday")));
    }

    private static string Text(Tessera.Platform.Node row, string name) => row.Find(name)!.GetComponent<Tessera.Platform.Label>()!.Text;
}
