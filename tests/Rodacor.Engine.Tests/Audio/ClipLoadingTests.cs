/*
 * Checks how sound files become clips: WAV and Ogg files decoded in one go by LoadWhole, MP3 files
 * streamed by LoadStreamed, and both reached by name through an AssetDatabase over a folder. xUnit
 * builds a new instance for each test case, so the constructor gives each case its own temporary
 * folder and Dispose removes it. Inputs are written there by Wav and BadBytes or copied from a
 * fixture. A streamed load finishes in the background, so tests hand the clip to Wait before they
 * judge its state. AudioRig plays the clip where the sound itself is checked.
 */
using Rodacor.Engine.Assets;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Tests.Audio;

public sealed class ClipLoadingTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time, or a folder left by an aborted run, from
    /// sharing files.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "rodacor-audio-" + Guid.NewGuid().ToString("N"));

    public ClipLoadingTests() => Directory.CreateDirectory(m_folder);

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(-32)]
    public void WavFilesOfEveryPcmDepthAndFloatDecodeToTheSameSamples(int bits)
    {
        // Interleaved stereo: six values make three frames, and clip.samples counts frames, hence
        // the 3 below.
        float[] samples = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f];
        var path = Path.Combine(m_folder, "t.wav");
        File.WriteAllBytes(path, Wav(samples, 2, 22050, bits));
        var clip = AudioClipLoader.LoadWhole(path);
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(3, clip.samples);
        var data = new float[6];
        clip.GetData(data, 0);
        // One 8-bit step is about 1/127 ≈ 0.008, so the fine tolerance cannot hold there; a 16-bit
        // step is about 0.00003 and fits well inside 1e-4.
        var tolerance = bits == 8 ? 0.01f : 1e-4f;
        for (var i = 0; i < samples.Length; i++)
        {
            Assert.InRange(data[i], samples[i] - tolerance, samples[i] + tolerance);
        }
    }

    [Theory]
    [InlineData("random.wav")]
    [InlineData("truncated.wav")]
    [InlineData("text.wav")]
    [InlineData("empty.wav")]
    [InlineData("random.ogg")]
    [InlineData("text.ogg")]
    [InlineData("empty.ogg")]
    public void BadEffectFilesFailTheirLoadWithAMessageNamingTheFile(string name)
    {
        var path = Path.Combine(m_folder, name);
        File.WriteAllBytes(path, BadBytes(name));
        var e = Assert.Throws<InvalidDataException>(() => AudioClipLoader.LoadWhole(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);

        // Through the content folder, the error names the asset's file.
        using var host = new global::Rodacor.Engine.Hosting.HeadlessHost();
        var database = host.world.AddModule(new AssetDatabase(m_folder));
        // The asset is asked for without its extension. The folder holds only this case's file, so
        // "random" cannot match both the WAV and the Ogg variant.
        var content = Assert.Throws<ContentException>(() => database.LoadOrThrow<AudioClip>(Path.GetFileNameWithoutExtension(name)));
        Assert.Contains(name, content.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("random.mp3")]
    [InlineData("text.mp3")]
    [InlineData("empty.mp3")]
    [InlineData("truncated.mp3")]
    public void BadMp3FilesFailTheirStreamedLoadWithAMessageAndNothingEscapesTheLoader(string name)
    {
        var path = Path.Combine(m_folder, name);
        File.WriteAllBytes(path, BadBytes(name));
        var clip = AudioClipLoader.LoadStreamed(AudioClipLoader.FilePrefix + path);
        // The failure is reported through the clip's state and loadError, not thrown at the caller
        // as LoadWhole does.
        var state = Wait(clip);
        if (name == "truncated.mp3")
        {
            // A cut-off MP3 plays what it has, as a damaged track does.
            Assert.Equal(AudioDataLoadState.Loaded, state);
            Assert.InRange(clip.length, 0.5f, 1.5f);
            return;
        }
        Assert.Equal(AudioDataLoadState.Failed, state);
        Assert.Contains(path, clip.loadError!, StringComparison.Ordinal);

        // A source asked to play it stays silent, and the log says why once; the game goes on.
        using var rig = new AudioRig();
        var log = new CapturingLogSink();
        rig.host.world.log.Add(log);
        var source = rig.Source(clip);
        Assert.Equal(0f, AudioRig.Rms(rig.FrameAndRender(0.1)));
        // A second frame gives a repeated error the chance to be logged, so that the Single check
        // below means something.
        rig.Frame();
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(path, StringComparison.Ordinal));
        Assert.True(source.isPlaying);
    }

    [Theory]
    [InlineData("song #1.mp3")]
    [InlineData("100% live.mp3")]
    [InlineData("a%20b.mp3")]
    [InlineData("plain.mp3")]
    public void Mp3FromAFileUrlIsTakenLiterallyAndKnowsItsLengthOnceLoaded(string name)
    {
        // The names hold characters that URL parsing would change: unescaping would turn
        // "a%20b.mp3" into "a b.mp3", and "#1.mp3" would be cut off as a fragment. Either way the
        // file would not be found.
        var path = Path.Combine(m_folder, name);
        File.Copy(Fixture("gap-then-tone.mp3"), path);
        var clip = AudioClipLoader.LoadStreamed("file://" + path);
        Assert.Equal(0f, clip.length);
        Assert.Equal(AudioDataLoadState.Loaded, Wait(clip));
        Assert.Null(clip.loadError);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, 2.0f, 2.1f);

        // One float per frame is enough only because the clip is mono, as asserted above.
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        Assert.All(data, v => Assert.InRange(v, -1f, 1f));
    }

    [Theory]
    [InlineData("relative/song.mp3")]
    [InlineData("file://relative.mp3")]
    public void APathThatIsNotAbsoluteFails(string url)
    {
        var clip = AudioClipLoader.LoadStreamed(url);
        // There is no Wait here: the path is refused before LoadStreamed returns.
        Assert.Equal(AudioDataLoadState.Failed, clip.loadState);
        Assert.Contains("absolute", clip.loadError!, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.9)]
    [InlineData(0.98)]
    public void SeekingAStreamedMp3LandsWithinOneFrameOfTheAskedTime(double seekTo)
    {
        var clip = AudioClipLoader.LoadStreamed(Fixture("gap-then-tone.mp3"));
        Assert.Equal(AudioDataLoadState.Loaded, Wait(clip));
        using var rig = new AudioRig();
        var source = rig.Source(clip, loop: false, play: false);
        source.time = (float)seekTo;
        source.Play();
        // 0.7 s is long enough for the earliest seek, 0.5 s, whose tone starts 0.5 s into the
        // render.
        var block = rig.FrameAndRender(0.7);
        // The tone begins 1 s into the file: in the render it begins (1 − seek) s in.
        var onset = -1;
        for (var i = 0; i < block.Length / 2; i++)
        {
            // Only the left channel is scanned; the 0.1 threshold passes over faint decoder noise
            // before the tone.
            if (MathF.Abs(block[2 * i]) > 0.1f)
            {
                onset = i;
                break;
            }
        }
        var expected = (1.0 - seekTo) * AudioRig.Rate;
        // An MPEG-1 Layer III frame holds 1152 samples. Seeking to 0.9 s expects the onset at 0.1
        // × 44100 = 4410, so 3258 to 5562 passes.
        Assert.InRange(onset, expected - 1152, expected + 1152);
    }

    [Fact]
    public void Mp3InTheContentFolderStreamsToo()
    {
        File.Copy(Fixture("gap-then-tone.mp3"), Path.Combine(m_folder, "Track.mp3"));
        using var host = new global::Rodacor.Engine.Hosting.HeadlessHost();
        var database = host.world.AddModule(new AssetDatabase(m_folder));
        var clip = database.LoadOrThrow<AudioClip>("Track");
        Assert.True(clip.loadInBackground);
        Assert.Equal(AudioDataLoadState.Loaded, Wait(clip));
    }

    /// <summary>
    /// Polls until the load leaves Loading or 20 s have passed. On a timeout it returns Loading, so
    /// the caller's assertion fails instead of the run hanging.
    /// </summary>
    private static AudioDataLoadState Wait(AudioClip clip)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (clip.loadState == AudioDataLoadState.Loading && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
        }
        return clip.loadState;
    }

    private static byte[] BadBytes(string name)
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(7);
        var bytes = new byte[20000];
        random.NextBytes(bytes);
        // The name without its extension picks the kind of damage; "truncated" falls through to
        // the last two arms, which the extension tells apart. The cut WAV would be 44 + 2000 × 2 =
        // 4044 bytes, so after 1000 bytes its header promises more data than follows.
        return Path.GetFileNameWithoutExtension(name) switch
        {
            "random" => bytes,
            "text" => System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("These are not the sounds you are looking for.\n", 200))),
            "empty" => [],
            _ when name.EndsWith(".mp3", StringComparison.Ordinal) => File.ReadAllBytes(Fixture("gap-then-tone.mp3"))[..8000],
            _ => Wav([.. Enumerable.Repeat(0.5f, 2000)], 1, 44100, 16)[..1000],
        };
    }

    /// <summary>A WAV file of <paramref name="bits"/> PCM, or 32-bit float when negative.</summary>
    private static byte[] Wav(float[] samples, int channels, int rate, int bits)
    {
        var bytesPer = Math.Abs(bits) / 8;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var dataLength = samples.Length * bytesPer;
        w.Write("RIFF"u8);
        // The RIFF size counts what follows this field: 4 bytes of "WAVE", 24 of the format chunk,
        // 8 of the data chunk's header, then the samples.
        w.Write(36 + dataLength);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format tag 1 is integer PCM and 3 is IEEE float.
        w.Write((short)(bits < 0 ? 3 : 1));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPer);
        w.Write((short)(channels * bytesPer));
        w.Write((short)Math.Abs(bits));
        w.Write("data"u8);
        w.Write(dataLength);
        foreach (var s in samples)
        {
            switch (bits)
            {
                case 8:
                    // 8-bit WAV samples are unsigned with silence at 128: 0.5 becomes 192 and -1
                    // becomes 1.
                    w.Write((byte)Math.Clamp(128 + (int)Math.Round(s * 127), 0, 255));
                    break;
                case 16:
                    w.Write((short)Math.Round(s * 32767));
                    break;
                case 24:
                    var v = (int)Math.Round(s * 8388607);
                    // WAV is little-endian, so the low byte goes first; the casts keep the low
                    // eight bits, which also carries negative values over correctly.
                    w.Write((byte)v);
                    w.Write((byte)(v >> 8));
                    w.Write((byte)(v >> 16));
                    break;
                case 32:
                    // The double constant matters: as a float it would round up to 2147483648, and
                    // a full-scale sample would no longer fit an int.
                    w.Write((int)Math.Round(s * 2147483647.0));
                    break;
                default:
                    w.Write(s);
                    break;
            }
        }
        w.Flush();
        return stream.ToArray();
    }
}
