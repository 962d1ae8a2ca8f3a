/*
 * Plays the playground scene into an offline audio output and compares loudness with the car
 * idling and accelerating. The mixer joins the running world, and Level alternates simulated
 * frames with rendered sound, so each measurement also moves the world on by 30 frames.
 */
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Rodacor.Tests.Playground;

namespace Rodacor.Tests.Effects;

public class PlaygroundSoundTests
{
    [Fact]
    public void In_the_playground_the_camera_hears_the_car_idle_and_louder_when_it_drives()
    {
        using var run = new PlaygroundRun();
        var output = new OfflineAudioOutput();
        var mixer = run.world.AddModule(new AudioMixer(output));
        run.host.Run(30);
        Assert.NotNull(mixer.activeListener);
        Assert.Equal("Main Camera", mixer.activeListener!.name);

        var idle = Level(run, output);
        // The floor proves that the engine is heard at all; against a silent idle, the later ratio
        // would pass with almost any sound.
        Assert.True(idle > 0.003f, $"idle level {idle}");

        run.controls.carController!.Acceleration(true);
        run.host.Run(60);
        var driving = Level(run, output);
        Assert.True(driving > 2f * idle, $"idle {idle}, driving {driving}");
        Assert.Empty(run.log.Messages(LogLevel.Error));
    }

    /// <summary>The level over the next half second of frames, each frame's sound rendered after it.</summary>
    private static float Level(PlaygroundRun run, OfflineAudioOutput output)
    {
        double sum = 0;
        var n = 0;
        for (var f = 0; f < 30; f++)
        {
            run.host.Run(1);
            foreach (var v in output.Render(735))
            {
                sum += v * v;
                n++;
            }
        }
        // The root mean square of the samples. Dividing by the counted values keeps it right
        // however many samples a render call returns.
        return (float)Math.Sqrt(sum / n);
    }
}
