/*
 * Times an asset's trip to disk and back, apart and together. Setup builds one asset in a fresh
 * temporary folder and saves it once, so Read finds a file even when it is measured alone. Save
 * then rewrites that same file from the same data, while Read takes its bytes straight from disk
 * and parses them under another asset name. Cleanup disposes the host before deleting the folder.
 */
using BenchmarkDotNet.Attributes;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Bench.Assets;

/// <summary>
/// Saving and reading a settings asset of 30,000 ints and 90,000 floats (the binding data of a
/// 30,000-vertex mesh): the save is the whole atomic write to disk, the read parses and binds the
/// file afresh, past the database's cache.
/// </summary>
[MemoryDiagnoser]
public class ContentWriteBenchmark
{
    private const int Vertices = 30_000;
    private HeadlessHost m_host = null!;
    private AssetDatabase m_database = null!;
    private BindingData m_data = null!;
    private string m_root = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "rodacor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_root);
        m_host = new HeadlessHost(new LogSinks());
        m_database = m_host.world.AddModule(new AssetDatabase(m_root, typeof(BindingData).Assembly));
        // The fixed seed keeps the data the same from run to run.
        var random = new Random(1);
        m_data = new BindingData { indices = new int[Vertices], weights = new float[Vertices * 3] };
        for (var i = 0; i < Vertices; i++)
        {
            m_data.indices[i] = random.Next(64);
            var a = random.NextSingle();
            // Scaling by what a leaves makes the three weights sum to 1, up to rounding: a = 0.5
            // and a draw of 0.4 give 0.5, 0.2, 0.3.
            var b = random.NextSingle() * (1f - a);
            (m_data.weights[i * 3], m_data.weights[i * 3 + 1], m_data.weights[i * 3 + 2]) = (a, b, 1f - a - b);
        }
        m_database.SaveAsset("Cars/Stock/binding", m_data);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    [Benchmark]
    public void Save() => m_database.SaveAsset("Cars/Stock/binding", m_data);

    [Benchmark]
    public BindingData Read()
    {
        var bytes = File.ReadAllBytes(Path.Combine(m_root, "Cars", "Stock", "binding.json"));
        var data = (BindingData)new DocumentReader(m_database, "Cars/Stock/binding.json", bytes).ReadAsset(m_database.templateStore, "Cars/Stock/binding-copy");
        // Each call creates another engine object, so it is destroyed here rather than left to
        // pile up over the iterations.
        EngineObject.DestroyImmediate(data);
        return data;
    }

    [Benchmark]
    public BindingData SaveAndRead()
    {
        Save();
        return Read();
    }
}
