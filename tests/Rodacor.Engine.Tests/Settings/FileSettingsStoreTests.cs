/*
 * Tests the integer settings store against real files in a temporary folder: values outlive a
 * restart, unreadable files are set aside and never lost, and failed saves leave the value in
 * memory. Open stands for a program start, as it puts a new store on the same path into a new
 * world, while OnDisk reads the file without the store's help. xUnit creates the class anew for
 * each test case, so folder and captured log are not shared between cases. The clock is fixed,
 * which makes the backup names predictable.
 */
using System.Text.Json;
using Rodacor.Engine.Core;
using Rodacor.Engine.Platform;

namespace Rodacor.Engine.Tests.Settings;

public sealed class FileSettingsStoreTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 25, 12, 30, 5, DateTimeKind.Utc);

    private readonly string m_root = Directory.CreateTempSubdirectory("rodacor-settings-").FullName;
    private readonly CapturingLogSink m_log = new();

    public void Dispose()
    {
        // Clears read-only marks first, since a read-only entry can stop the recursive delete.
        foreach (var path in Directory.EnumerateFileSystemEntries(m_root, "*", SearchOption.AllDirectories))
        {
            File.SetAttributes(path, FileAttributes.Normal);
        }
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// The "rodacor" folder does not exist at first, so a store's first save has to create it.
    /// </summary>
    private string FilePath => Path.Combine(m_root, "rodacor", FileSettingsStore.fileName);

    /// <summary>
    /// Earlier stores are neither closed nor flushed, so a second Open sees only what SetInt had
    /// already written.
    /// </summary>
    private FileSettingsStore Open()
    {
        var world = new World(new LogSinks(m_log));
        return world.AddModule(new FileSettingsStore(FilePath, () => Noon));
    }

    /// <summary>
    /// Throws unless the file is a complete JSON object of integers, so a half-written file fails
    /// the test as well.
    /// </summary>
    private Dictionary<string, int> OnDisk() =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(FilePath))!;

    [Fact]
    public void ValuesSurviveARestartAndAMissingKeyReadsAsTheDefault()
    {
        var store = Open();
        Assert.False(store.HasKey("rims_2"));
        Assert.Equal(0, store.GetInt("rims_2"));
        store.SetInt("rims_2", 1);
        // A stored 0 equals the default GetInt returns, so only HasKey can tell it from a missing
        // key.
        store.SetInt("rims_0", 0);

        var again = Open();
        Assert.Equal(1, again.GetInt("rims_2"));
        Assert.True(again.HasKey("rims_0"));
        Assert.Equal(-1, again.GetInt("other", -1));
        // A missing file is a normal first start and must not cause a warning.
        Assert.Empty(m_log.lines);
        // Only the file itself is left: no temporary files beside it.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void QuickChangesEachLeaveAValidFile()
    {
        var store = Open();
        for (var i = 0; i < 20; i++)
        {
            // Three keys are written in turn, so later rounds replace values: i = 4 puts 4 into
            // key_1, which held 1.
            store.SetInt($"key_{i % 3}", i);
            Assert.Equal(i, OnDisk()[$"key_{i % 3}"]);
        }
    }

    /// <summary>
    /// The first argument only labels the case. The last content is valid JSON, but its number
    /// exceeds the int maximum of 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData("garbage", "\u0001\u0002 not json at all")]
    [InlineData("truncated", "{\"rims_2\": 1, \"rims_")]
    [InlineData("not an object", "[1, 2, 3]")]
    [InlineData("not an integer", "{\"rims_2\": \"yes\"}")]
    [InlineData("too large", "{\"rims_2\": 99999999999}")]
    public void ACorruptFileIsKeptAsABackupAndTheNextChangeWritesAGoodFile(string _, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var store = Open();

        // Holds for the truncated case too, where rims_2 was still legible: a damaged file is not
        // used in part.
        Assert.False(store.HasKey("rims_2"));
        // The stamp is the fixed clock's UTC time, 12:30:05 on 25 December 2026.
        var backup = FilePath + ".corrupt-20261225T123005Z";
        Assert.Equal(backup, store.backupPath);
        Assert.Equal(content, File.ReadAllText(backup));
        var warning = Assert.Single(m_log.lines);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains(backup, warning.message);

        store.SetInt("rims_1", 1);
        Assert.Equal(new Dictionary<string, int> { ["rims_1"] = 1 }, OnDisk());
        // Checked again after the save, which must not touch the backup.
        Assert.Equal(content, File.ReadAllText(backup));
    }

    [Fact]
    public void ADirectoryInPlaceOfTheFileIsMovedAsideWhole()
    {
        // Creating "inner" makes a folder at the very path where the settings file belongs, so no
        // file can be written until it is moved.
        Directory.CreateDirectory(Path.Combine(FilePath, "inner"));

        var store = Open();
        store.SetInt("a", 3);

        Assert.True(Directory.Exists(Path.Combine(store.backupPath!, "inner")));
        Assert.Equal(3, OnDisk()["a"]);
        Assert.Contains(m_log.lines, l => l.level == LogLevel.Warning && l.message.Contains(store.backupPath!));
    }

    [Fact]
    public void BackupsOfTheSameSecondGetTheirOwnNames()
    {
        // Both backups get the same time stamp from the fixed clock, so the second needs a
        // different name or it would overwrite the first. Opening the store moves the file away,
        // which frees the path for the second content.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "first");
        var first = Open().backupPath;
        File.WriteAllText(FilePath, "second");
        var second = Open().backupPath;

        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
    }

    [Fact]
    public void AFailedSaveWarnsKeepsTheValueAndTheOldFile()
    {
        var store = Open();
        store.SetInt("a", 1);
        // The folder's place is taken by a file, so nothing can be written below it.
        var blocked = new FileSettingsStore(Path.Combine(FilePath, "nested.json"), () => Noon);
        new World(new LogSinks(m_log)).AddModule(blocked);

        blocked.SetInt("b", 2);

        Assert.Equal(2, blocked.GetInt("b"));
        Assert.Contains(m_log.lines, l => l.level == LogLevel.Warning && l.message.Contains("could not be saved"));
        Assert.Equal(1, OnDisk()["a"]);
    }

    [Fact]
    public void InAReadOnlyFolderACorruptFileIsNeverReplaced()
    {
        if (Environment.UserName == "root" || OperatingSystem.IsWindows())
        {
            // Root ignores folder permissions, so the folder cannot be made read-only here.
            return;
        }
        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "garbage");
        // Read and execute still let the file be opened, but without write permission nothing in
        // the folder can be renamed or created, so no backup can be made.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var store = Open();
            store.SetInt("a", 1);

            Assert.True(store.memoryOnly);
            Assert.Equal(1, store.GetInt("a"));
            // With no backup possible, saving would destroy the only copy, so the new value stays
            // in memory.
            Assert.Equal("garbage", File.ReadAllText(FilePath));
            Assert.Contains(m_log.lines, l => l.level == LogLevel.Warning && l.message.Contains("for this run only"));
        }
        finally
        {
            // Restored even when a check fails, because Dispose could not delete the file from a
            // folder without write permission.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
