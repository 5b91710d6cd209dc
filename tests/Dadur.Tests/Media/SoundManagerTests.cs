/*
 * Checks the sound manager on a headless audio backend: its limited set of effect players, volumes
 * taken from the user data, music restart and pause, missing clips, and allocation while starting
 * effects. Each case gets a new GameTestHost, whose stepped time lets clips advance and finish.
 * Tests call TkSoundManager, then look at the AudioPlayer it returns or at the backend voice,
 * found by clip name through VoiceOf.
 */
using Dadur.Platform;
using Dadur.Tests.Support;

namespace Dadur.Tests.Media;

public class SoundManagerTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    private static UserDataManager Data => UserDataManager.instance;

    /// <summary>
    /// Takes the last voice holding the clip, since several may hold the same one; with none it
    /// throws, which fails the test.
    /// </summary>
    private HeadlessAudioBackend.HeadlessVoice VoiceOf(string clipName) =>
        _game.Host.Audio.Voices.Last(v => v.Clip.Name == clipName);

    [Fact]
    public void Five_overlapping_effects_play_and_a_sixth_is_dropped_until_one_finishes()
    {
        TkSoundManager sound = TkSoundManager.instance;
        var players = new List<AudioPlayer?>();
        for (int i = 0; i < 6; i++) players.Add(sound.PlaySound("newrecord", false));

        Assert.Equal(5, players.Count(p => p is not null && p.IsPlaying));
        // With five busy the sixth call gives null; it neither cuts off an older effect nor adds a
        // player.
        Assert.Null(players[5]);
        Assert.Equal(5, sound.EffectPlayers.Count);

        // "effect_button" is far shorter than "newrecord": once its player is free it is reused.
        _game.Host.StepSeconds(2.2);
        Assert.NotNull(sound.PlaySound("effect_button", false));
        // Still five: the new effect took over a finished player instead of making another.
        Assert.Equal(5, sound.EffectPlayers.Count);
    }

    [Fact]
    public void Music_follows_its_slot_at_once_while_an_effect_keeps_the_volume_it_started_with()
    {
        TkSoundManager sound = TkSoundManager.instance;
        AudioPlayer music = sound.PlayBgm(["bgm_lobby3"]);
        AudioPlayer effect = sound.PlaySound("newrecord", false)!;
        Assert.Equal(1f, music.Volume);

        Data[UserDataType.BgmSoundVolume] = 0;
        Assert.Equal(0f, music.Volume);
        // The backend voice is checked too, because the player's own Volume could change without
        // reaching it.
        Assert.Equal(0f, VoiceOf("bgm_lobby3").Volume);

        Data[UserDataType.EffectSoundVolume] = 0;
        Assert.Equal(1f, effect.Volume);
        // A muted effect still gets a player, at volume 0; null would mean it was refused.
        Assert.Equal(0f, sound.PlaySound("effect_popup", false)!.Volume);

        Data[UserDataType.BgmSoundVolume] = 1;
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void The_same_music_requested_twice_starts_again_from_its_beginning_and_pause_resumes_where_it_was()
    {
        TkSoundManager sound = TkSoundManager.instance;
        sound.PlayBgm(["bgm_lobby4"]);
        _game.Host.StepSeconds(3);
        Assert.True(VoiceOf("bgm_lobby4").Position > 2.9);

        sound.PlayBgm(["bgm_lobby4"]);
        // The music had played for three seconds, so position 0 shows a restart and not a request
        // ignored because the clip is the same.
        Assert.Equal(0, VoiceOf("bgm_lobby4").Position);
        Assert.True(sound.Bgm!.Loop);

        _game.Host.StepSeconds(1);
        sound.PuaseBgm();
        double at = VoiceOf("bgm_lobby4").Position;
        _game.Host.StepSeconds(1);
        sound.ContinueBgm();
        // A second passed while paused and must not have moved the position; six decimals rule out
        // even one frame of drift.
        Assert.Equal(at, VoiceOf("bgm_lobby4").Position, 6);
        Assert.True(sound.Bgm.IsPlaying);
    }

    [Fact]
    public void A_missing_effect_logs_and_stops_nothing_else_and_missing_music_stops_the_music_quietly()
    {
        TkSoundManager sound = TkSoundManager.instance;
        AudioPlayer music = sound.PlayBgm(["hardmode"]);
        AudioPlayer effect = sound.PlaySound("crash", false)!;

        Assert.Null(sound.PlaySound("no_such_sound", false));
        Assert.Contains("sound no exist : no_such_sound", _game.Logs.Errors);
        Assert.True(music.IsPlaying);
        Assert.True(effect.IsPlaying);

        // Counted after the missing effect has logged its error, so an unchanged count shows that
        // missing music logs none.
        int errors = _game.Logs.Errors.Count();
        sound.PlayBgm(["no_such_music"]);
        Assert.False(music.IsPlaying);
        Assert.Equal(errors, _game.Logs.Errors.Count());
    }

    [Fact]
    public void An_effect_reads_no_file_and_makes_no_voice_on_its_first_play_nor_while_every_player_is_busy()
    {
        TkSoundManager sound = TkSoundManager.instance;
        _game.Host.Audio.Started.Capacity = 64; // the test's record of started clips, not the game's cost
        for (int i = 0; i < TkSoundManager.MaxEffectPlayers; i++) Assert.NotNull(sound.PlaySound("newrecord", false));
        Assert.Null(sound.PlaySound("newrecord", false));

        // Neither "effect_whale" nor "effect_bubble" has played yet: both were readied when the manager started.
        long before = GC.GetAllocatedBytesForCurrentThread();
        AudioPlayer? none = sound.PlaySound("effect_whale", false);
        // Read before the asserts, whose own allocations on this thread would otherwise count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(none);
        Assert.Equal(0, allocated);

        // Long enough for the newrecord clips to finish, so the burst finds its players free.
        _game.Host.StepSeconds(2.2);
        // The array is made before the counter is read, so only the starts themselves are
        // measured.
        var burst = new AudioPlayer?[TkSoundManager.MaxEffectPlayers];
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < burst.Length; i++) burst[i] = sound.PlaySound("effect_bubble", false);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(burst, p => Assert.True(p!.IsPlaying));
        Assert.Equal(0, allocated);
    }
}
