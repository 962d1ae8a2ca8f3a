using BenchmarkDotNet.Attributes;
using Rodacor.Engine.Platform;

namespace Rodacor.Bench.Platform;

/// <summary>
/// Reading a music folder of 10,000 files in 20 folders (half empty, half a 3-byte stub that the
/// tag reader must reject) into library rows, against listing the same files with the runtime
/// alone: the difference is the sorting, the ids and above all the tag reading. The read runs off
/// the main thread, so it costs the player the wait for the first track, not frames.
/// </summary>
[MemoryDiagnoser]
public class MusicLibraryBenchmark
{
    private const int Files = 10_000;

    private string m_folder = null!;
    private DesktopMediaStore m_store = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("rodacor-bench-music-").FullName;
        for (var i = 0; i < Files; i++)
        {
            var folder = Path.Combine(m_folder, (i / 500).ToString("D2", System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, $"track{i:D5}.mp3"), i % 2 == 0 ? "ID3"u8.ToArray() : []);
        }
        m_store = new DesktopMediaStore(m_folder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_folder, recursive: true);

    /// <summary>The runtime's listing of the audio files, nothing more.</summary>
    [Benchmark(Baseline = true)]
    public int ListFiles()
    {
        var n = 0;
        foreach (var path in Directory.EnumerateFiles(m_folder, "*.mp3", SearchOption.AllDirectories))
        {
            n += path.Length > 0 ? 1 : 0;
        }
        return n;
    }

    /// <summary>The library's rows: listing, sorting, ids and titles.</summary>
    [Benchmark]
    public int ReadLibrary() => m_store.Scan().Count;
}
