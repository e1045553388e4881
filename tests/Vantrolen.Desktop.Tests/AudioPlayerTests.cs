using Vantrolen.Desktop.Audio;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

public class AudioPlayerTests
{
    /// <summary>A game that gives the engine no sounds runs silently: the player does not open the
    /// sound device, says so once, and takes sources asking to play in its stride.</summary>
    [Fact]
    public void GivenNoClipsThePlayerLeavesTheDeviceClosed()
    {
        using var run = new HeadlessRunner();
        var source = run.Engine.CreateObject("Speaker").AddComponent<AudioSource>();
        source.clip = "wind";
        source.loop = true;
        source.Play();

        using (var player = new AudioPlayer(run.Log, SoundCatalogue.Empty))
        {
            Assert.False(player.Ready);
            player.Update(run.Engine);
            run.Step();
            player.Update(run.Engine);
        }

        Assert.Single(run.Log.Lines, l => l.Text == "Sound: the game gives no clips to play; the sound device stays closed");
        Assert.DoesNotContain(run.Log.Lines, l => l.Text.StartsWith("Sound: opening", StringComparison.Ordinal));
    }
}
