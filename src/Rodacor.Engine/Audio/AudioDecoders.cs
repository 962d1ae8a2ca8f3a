/*
 * Turns a complete .wav or .ogg stream into an AudioClip that holds its sound in one interleaved
 * float array. Wav first lets CheckWavLength walk the chunks and rewind the stream, then fills an
 * array sized from the header; Ogg collects samples until the decoder gives no more. Both refuse
 * sound longer than MaxSeconds, pass the samples through Clamp and rethrow the listed exception
 * types as InvalidDataException, which AudioClipLoader.Decode catches to add the file name.
 */
using NAudio.Wave;
using NVorbis;

namespace Rodacor.Engine.Audio;

/// <summary>Decoders of whole sound files into clips; every failure is an <see cref="InvalidDataException"/> with a plain reason.</summary>
internal static class AudioDecoders
{
    /// <summary>At most this many seconds are decoded from an effect file (a guard against absurd headers).</summary>
    private const int MaxSeconds = 20 * 60;

    /// <summary>A RIFF/WAVE file: PCM of 8, 16, 24 or 32 bits, or 32-bit float.</summary>
    public static AudioClip Wav(string name, Stream stream)
    {
        try
        {
            // Must run before the reader is made: it needs the stream at the RIFF header and puts
            // it back there.
            CheckWavLength(stream);
            using var reader = new WaveFileReader(stream);
            var format = reader.WaveFormat;
            if (format.Channels < 1 || format.SampleRate < 1)
            {
                throw new InvalidDataException("the file gives no channels or no sample rate.");
            }
            var provider = reader.ToSampleProvider();
            var total = reader.SampleCount * format.Channels;
            // Tested before the array is allocated, so an oversized header costs no memory. The
            // cast to long matters: 1200 s at 192000 Hz with 10 channels is 2.3 billion samples,
            // more than an int holds.
            if (total > (long)MaxSeconds * format.SampleRate * format.Channels)
            {
                throw new InvalidDataException($"it holds more than {MaxSeconds} s of sound.");
            }
            var data = new float[total - total % format.Channels];
            var read = 0;
            // One Read may return less than was asked for, so it is repeated until the array is
            // full or nothing more comes.
            while (read < data.Length)
            {
                var n = provider.Read(data.AsSpan(read));
                if (n <= 0)
                {
                    break;
                }
                read += n;
            }
            if (read < data.Length)
            {
                throw new InvalidDataException($"the file ends after {read / format.Channels} of its {data.Length / format.Channels} frames.");
            }
            Clamp(data);
            return new AudioClip(name, data, format.Channels, format.SampleRate);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or EndOfStreamException or NotSupportedException or InvalidOperationException or OverflowException)
        {
            // The InvalidDataExceptions thrown above are not in the filter and pass through
            // unchanged. Other I/O errors pass too; AudioClipLoader.LoadWhole wraps those itself.
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>
    /// The reader quietly plays a cut-off file as far as it goes; a sound that ends early is a
    /// broken file and is refused. Streaming writers' placeholder sizes (0, all ones) pass.
    /// </summary>
    private static void CheckWavLength(Stream stream)
    {
        if (!stream.CanSeek || stream.Length < 12)
        {
            return;
        }
        var start = stream.Position;
        Span<byte> header = stackalloc byte[8];
        // Chunks start after the 12 bytes of "RIFF", size and "WAVE"; each opens with a 4-byte id
        // and a 4-byte size.
        var at = start + 12;
        while (at + 8 <= stream.Length)
        {
            stream.Position = at;
            stream.ReadExactly(header);
            var size = BitConverter.ToUInt32(header[4..]);
            if (header[0] == 'd' && header[1] == 'a' && header[2] == 't' && header[3] == 'a')
            {
                // Example: a data chunk at 36 that claims 1000 bytes needs a stream of 1044; with
                // 544 it is refused, and the message says 500 are there.
                if (size != 0 && size != uint.MaxValue && at + 8 + size > stream.Length)
                {
                    stream.Position = start;
                    throw new InvalidDataException($"the file is cut short: its sound data needs {size} bytes, {stream.Length - at - 8} are there.");
                }
                break;
            }
            at += 8 + size + (size & 1);
        }
        // The reader parses from the header, so the walk must leave no trace in the position.
        stream.Position = start;
    }

    /// <summary>An Ogg Vorbis file, decoded whole and sample-exact.</summary>
    public static AudioClip Ogg(string name, Stream stream)
    {
        try
        {
            // Passing false leaves the stream open when the reader is disposed; the caller
            // disposes it.
            using var reader = new VorbisReader(stream, false);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels < 1 || rate < 1)
            {
                throw new InvalidDataException("the stream gives no channels or no sample rate.");
            }
            // Only a starting capacity, capped at 16,777,216 floats; the list grows past it when
            // the decoder delivers more.
            var samples = new List<float>(Math.Max(0, (int)Math.Min(reader.TotalSamples * channels, 1 << 24)));
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i < n; i++)
                {
                    samples.Add(buffer[i]);
                }
                // Checked after each buffer against what was really decoded, so the list passes
                // the limit by one buffer at most.
                if (samples.Count > (long)MaxSeconds * rate * channels)
                {
                    throw new InvalidDataException($"it holds more than {MaxSeconds} s of sound.");
                }
            }
            if (samples.Count == 0)
            {
                throw new InvalidDataException("it holds no sound.");
            }
            var data = samples.ToArray();
            Clamp(data);
            // The AudioClip constructor throws on a partial frame, so the remainder is cut off: 5
            // samples in 2 channels become 4.
            return new AudioClip(name, data[..(data.Length - data.Length % channels)], channels, rate);
        }
        catch (Exception e) when (e is ArgumentException or EndOfStreamException or NotSupportedException or InvalidOperationException or IndexOutOfRangeException or OverflowException or NullReferenceException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>Decoders can overshoot full scale; the mixer's input never does.</summary>
    public static void Clamp(Span<float> data)
    {
        for (var i = 0; i < data.Length; i++)
        {
            var v = data[i];
            // NaN needs its own test because Math.Clamp hands it back unchanged; infinities end at
            // -1 or 1.
            data[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
    }
}
