using NAudio.Wave;

namespace Rodacor.Engine.Audio;

/// <summary>Writes interleaved float samples as a WAV file (16-bit PCM, or 32-bit float).</summary>
public static class WavWriter
{
    /// <summary>Writes <paramref name="samples"/> to <paramref name="stream"/>; 16-bit samples are clamped to full scale.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> samples, int channels, int sampleRate, bool floatSamples = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var format = floatSamples ? WaveFormat.CreateIeeeFloatWaveFormat(sampleRate, channels) : new WaveFormat(sampleRate, 16, channels);
        using var writer = new WaveFileWriter(new KeepOpen(stream), format);
        var buffer = new float[Math.Min(samples.Length, 8192)];
        for (var at = 0; at < samples.Length; at += buffer.Length)
        {
            var n = Math.Min(buffer.Length, samples.Length - at);
            for (var i = 0; i < n; i++)
            {
                buffer[i] = Math.Clamp(samples[at + i], -1f, 1f);
            }
            writer.WriteSamples(buffer, 0, n);
        }
    }

    /// <summary>Writes <paramref name="samples"/> to the file <paramref name="path"/> (replacing it).</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int sampleRate, bool floatSamples = false)
    {
        using var file = File.Create(path);
        Write(file, samples, channels, sampleRate, floatSamples);
    }

    /// <summary>The writer closes its stream on dispose; the caller's stream stays open.</summary>
    private sealed class KeepOpen(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value;
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void SetLength(long value) => inner.SetLength(value);

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        protected override void Dispose(bool disposing) => inner.Flush();
    }
}
