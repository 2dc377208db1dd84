/*
 * Drives AudioMgr inside a started TestGame whose audio sources record what they play. Source 0
 * carries the music and the rest form the pool for sounds, which is why the tests skip the first
 * when they look at sounds. Settings that must hold from the start are passed to TestGame.Start,
 * since the music is asked for while the game opens.
 */
using DataCenter;
using Tessera.Services;
using Tessera.Tests.Support;

namespace Tessera.Tests.Frame;

public sealed class AudioMgrTests
{
    /// <summary>
    /// Looked up on each use, so a test reaches the manager of the game it has just started.
    /// </summary>
    private static AudioMgr Audio => AudioMgr.I;

    [Fact]
    public void Sounds_take_the_pool_sources_in_turn_and_wrap()
    {
        using var game = TestGame.Start();
        var pool = game.Audio.Sources.Skip(1).ToList();
        Assert.Equal(Audio.nAudioPoolCount, pool.Count);

        // One sound more than the pool holds brings the turn back to the first source, which ends
        // with two while the others have one.
        for (var i = 0; i < pool.Count + 1; i++)
        {
            Audio.PlaySound("place");
        }
        Assert.Equal(["Sounds/place", "Sounds/place"], pool[0].Played);
        Assert.All(pool.Skip(1), s => Assert.Equal(["Sounds/place"], s.Played));
    }

    [Fact]
    public void A_sound_asked_for_again_within_its_interval_plays_once()
    {
        using var game = TestGame.Start();
        // The second call comes at once and falls inside the half second; the third comes 0.6
        // seconds later and plays, making two.
        Audio.audioInfos["victory"].interval = 0.5f;
        Audio.PlaySound("victory");
        Audio.PlaySound("victory");
        game.Host.StepSeconds(0.6f);
        Audio.PlaySound("victory");

        Assert.Equal(2, game.Audio.Sources.Sum(s => s.Played.Count(c => c == "Sounds/victory")));
    }

    [Fact]
    public void Unknown_names_and_missing_clips_play_nothing_and_say_so_once()
    {
        // The clip is marked missing before the game starts. An unknown name is logged, while a
        // known name without a clip must leave no trace in the sources or among the loaded clips.
        using var game = TestGame.Start(g => g.Audio.MissingClips.Add("Sounds/place"));
        Audio.PlaySound("nosuch");
        Audio.PlaySound("place");
        Audio.PlaySound("place");

        Assert.Single(game.Log, l => l == "AudioMgr play not key:nosuch");
        Assert.All(game.Audio.Sources.Skip(1), s => Assert.Empty(s.Played));
        Assert.DoesNotContain(game.Audio.LoadedClips, "Sounds/place".Equals);
    }

    [Fact]
    public void The_quiet_moment_warm_up_prepares_the_clear_bursts_and_loads_the_revive_countdown_ticks_so_neither_is_read_while_play_runs()
    {
        // The warm-up waits while block sudoku is the mode in play: a sudoku game of an earlier test is forgotten.
        Tessera.UI.ClearEffects.boomEffect.Clear();
        using var game = TestGame.Start(warmup: true, beforeOpen: _ => Tessera.Model.DataMgr.instance.ResetForTests());
        var warmup = Assert.Single(Components<Tessera.App.IdleWarmup>(game));
        // The warm-up spreads its work over frames, so the loop waits for it but gives up after
        // 600; the assertion message then tells what may have held it back.
        for (var i = 0; i < 600 && !warmup.SoundsDone; i++)
        {
            game.Host.Step();
        }

        Assert.True(warmup.SoundsDone, $"warm-up stuck: templates done {warmup.TemplatesDone}, pressed {game.Host.Game.Pointer.IsPressed}, block sudoku {Tessera.Model.DataMgr.instance.IsLevel999}, scene {Tessera.Core.SceneMgr.objCurScene?.Name}, enabled {warmup.Enabled}");
        Assert.All(Tessera.Dialogs.ResurgenceDialog.TickSounds, name => Assert.Contains("Sounds/" + name, game.Audio.LoadedClips));
        Assert.True(warmup.EffectsDone);
        // Comparing with ClearEffects.Count means the bursts have to be fully prepared, which is
        // why the shared list is emptied first.
        Assert.Equal(Tessera.UI.ClearEffects.Count, Tessera.UI.ClearEffects.boomEffect.Count);
    }

    private static List<T> Components<T>(TestGame game) where T : Tessera.Platform.Component
    {
        var found = new List<T>();
        game.Host.Root.GetComponentsInChildren(found);
        return found;
    }

    [Fact]
    public void At_quit_the_music_and_every_sound_stop()
    {
        using var game = TestGame.Start();
        Audio.PlaySound("place");
        // Makes sure something is playing, or the check after quitting would prove nothing.
        Assert.Contains(game.Audio.Sources, s => s.IsPlaying);

        game.Host.Game.SetApplicationQuitting();
        Assert.All(game.Audio.Sources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void Sounds_off_plays_nothing()
    {
        using var game = TestGame.Start(_ => DB.User.BSound = false);
        Audio.PlaySound("place");
        Assert.All(game.Audio.Sources.Skip(1), s => Assert.Empty(s.Played));
    }

    [Fact]
    public void Music_switched_on_after_the_menu_asked_for_it_while_off_starts_playing()
    {
        using var game = TestGame.Start(_ => DB.User.BMusic = false);
        var music = game.Audio.Sources[0];
        // The menu's request made no sound, but it has to be remembered: switching music on starts
        // that same track.
        Assert.Empty(music.Played);

        Audio.SetMusicOn(true);
        Assert.True(music.IsPlaying);
        Assert.Equal(["Music/music1"], music.Played);

        // Switching off pauses the source instead of stopping it, so the track keeps its place and
        // Played gains no second entry.
        Audio.SetMusicOn(false);
        Assert.True(music.IsPaused);
        Audio.SetMusicOn(true);
        // Resumed where it was, not started again.
        Assert.True(music.IsPlaying);
        Assert.Single(music.Played);

        // Another music asked for while off is the one heard when music comes back.
        Audio.audioInfos["music2"] = new AudioInfo("Music/music2");
        // A request made while off replaces the remembered track, so music2 starts where music1
        // would otherwise have resumed.
        Audio.SetMusicOn(false);
        Audio.PlayMusic("music2");
        Audio.SetMusicOn(true);
        Assert.Equal(["Music/music1", "Music/music2"], music.Played);
    }

    [Fact]
    public void Music_switched_off_stays_silent_after_an_advert_pauses_and_resumes_it()
    {
        using var game = TestGame.Start();
        var music = game.Audio.Sources[0];
        Assert.True(music.IsPlaying);
        Audio.SetMusicOn(false);

        // Both kinds of advert are asked for while music is off. Whatever they pause and resume
        // around themselves, only SetMusicOn may bring the music back.
        Global.ShowRewardedVideo(null, REWARD_PLACE.AdRevive);
        Global.InterstitialcdCooling();
        DB.User.Curlv = 12;
        game.Host.Clock.Advance(TimeSpan.FromSeconds(61));
        Global.ShowInterstitial(null, INTER_PLACE.Settlement);

        Assert.False(music.IsPlaying);
        Audio.SetMusicOn(true);
        Assert.True(music.IsPlaying);
    }
}
