using NLayer;

namespace Rodacor.Engine.Audio;

/// <summary>
/// Decodes an MP3 file into a streamed clip on a background thread at low priority. Nothing it
/// does can throw out of the thread: every failure ends in <see cref="AudioClip.FailLoad"/> with a
/// message naming the file.
/// </summary>
internal static class Mp3Loader
{
    /// <summary>At most this many minutes of one file are decoded (a guard against endless streams).</summary>
    private const int MaxMinutes = 60;

    public static void Start(AudioClip clip, string path, string shownName)
    {
        var thread = new Thread(() => Run(clip, path, shownName))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "MP3 loader",
        };
        thread.Start();
    }

    /// <summary>Decodes on the calling thread (the loader thread, or a test).</summary>
    internal static void Run(AudioClip clip, string path, string shownName)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            if (file.Length == 0)
            {
                clip.FailLoad($"{shownName}: the file is empty.");
                return;
            }
            using var mpeg = new MpegFile(file);
            var channels = mpeg.Channels;
            var rate = mpeg.SampleRate;
            if (channels < 1 || channels > 2 || rate < 8000 || rate > 48000)
            {
                clip.FailLoad($"{shownName}: no MPEG audio found in the file.");
                return;
            }
            var perChunk = 1 << AudioClip.StreamChunkShift;
            var chunks = new List<float[]>();
            long frames = 0;
            var limit = (long)MaxMinutes * 60 * rate;
            while (!clip.cancelled && frames < limit)
            {
                var chunk = new float[perChunk * channels];
                var filled = 0;
                while (filled < chunk.Length)
                {
                    var n = mpeg.ReadSamples(chunk, filled, chunk.Length - filled);
                    if (n <= 0)
                    {
                        break;
                    }
                    filled += n;
                }
                filled -= filled % channels;
                if (filled == 0)
                {
                    break;
                }
                AudioDecoders.Clamp(chunk.AsSpan(0, filled));
                chunks.Add(chunk);
                frames += filled / channels;
                if (filled < chunk.Length)
                {
                    break;
                }
            }
            if (clip.cancelled)
            {
                return;
            }
            if (frames == 0)
            {
                clip.FailLoad($"{shownName}: no MPEG audio found in the file.");
                return;
            }
            clip.SetFormat(channels, rate);
            clip.CompleteLoad([.. chunks], frames);
        }
        catch (Exception e)
        {
            // A damaged file can make the decoder throw anything; the loader thread must never die of it.
            clip.FailLoad($"{shownName}: cannot be loaded: {e.Message}");
        }
    }
}
