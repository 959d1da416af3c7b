/*
 * Plays the runner scene headlessly and compares the pitch of its music with the pace of the run.
 * Both tests load the scene, turn off the player's collider, start the run with Space and read
 * MusicPitch after stretches of game time. One then stops the run and waits for the pitch to slide
 * back to 1; the other loads the menu in mid-run, where the pitch must be 1 after two frames.
 */
using PoseMatch.Content;
using PoseMatch.Content.Audio;
using PoseMatch.Content.Menu;
using PoseMatch.Content.Runner;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Game.Application;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Runner;

namespace PoseMatch.Game.Tests.Runner;

public class RunnerMusicTests
{
    [Theory]
    [InlineData(0f)] // off: the one track as made, whatever the pace
    [InlineData(RunnerScene.MusicRiseSemitones)]
    [InlineData(3f)]
    public void The_music_rises_with_the_pace_and_settles_back_when_the_run_ends(float semitones)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 4, FrameTime = 0.02f });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(RunnerScene.Name);
        host.RunFrames(2);
        RunnerMusic music = host.Loop.Scenes.FindFirst<RunnerMusic>()!;
        RunnerPace pace = host.Loop.Scenes.FindFirst<RunnerPace>()!;
        AudioSystem audio = host.Loop.GetSystem<AudioSystem>();
        music.riseSemitones = semitones;

        // A runner that cannot be hit, so the run lasts.
        host.Loop.Scenes.FindFirst<PlayerEntity>()!.Node.Get<BoxCollider>()!.Enabled = false;
        host.PressKey(Key.Space);
        host.RunSeconds(5f);
        Assert.Equal(1f, audio.MusicPitch); // the warm-up is at the starting speed

        float before = 1f;
        // Five seconds plus six steps of ten bring the run to about 65 s, and with a rise set the
        // pitch must still be climbing at each reading.
        for (int step = 0; step < 6; step++)
        {
            host.RunSeconds(10f);
            float pitch = audio.MusicPitch;
            Assert.Equal(music.PitchAt(pace.Speed), pitch, 1e-4f);
            Assert.True(semitones == 0f ? pitch == 1f : pitch > before, $"after {pace.RunTime:0} s at speed {pace.Speed:0.0} the music plays at {pitch}, before {before}");
            before = pitch;
        }

        // Twelve semitones double the pitch, so a rise of 3 gives a top of 2^(3/12), about 1.189,
        // and the last reading must be at least about 1.114. With 0 both bounds are 1.
        float top = MathF.Pow(2f, semitones / 12f);
        Assert.InRange(before, semitones == 0f ? 1f : 1f + ((top - 1f) * 0.6f), top);
        Assert.Equal(GameSounds.Music, audio.Music);

        App.Instance.StopGame();
        host.RunSeconds(music.settleSeconds * 0.5f);
        Assert.True(semitones == 0f || audio.MusicPitch is > 1f and < 1.9f, $"half way back: {audio.MusicPitch}");
        // With the half above this makes 1.1 settle times, just past the end of the slide.
        host.RunSeconds(music.settleSeconds * 0.6f);
        Assert.Equal(1f, audio.MusicPitch);
    }

    [Fact]
    public void Leaving_the_runner_mid_run_leaves_the_music_as_made()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 4, FrameTime = 0.02f });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(RunnerScene.Name);
        host.RunFrames(2);
        host.Loop.Scenes.FindFirst<PlayerEntity>()!.Node.Get<BoxCollider>()!.Enabled = false;
        host.PressKey(Key.Space);
        host.RunSeconds(40f);
        AudioSystem audio = host.Loop.GetSystem<AudioSystem>();
        // Unless the pitch is raised here, the check for 1 in the menu would prove nothing.
        Assert.True(audio.MusicPitch > 1f);

        host.LoadScene(MenuScene.Name);
        host.RunFrames(2);
        Assert.Equal(1f, audio.MusicPitch);
    }
}
