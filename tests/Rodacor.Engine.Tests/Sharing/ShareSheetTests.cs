/*
 * Tests how a picture is shared: the desktop sheet copies it into a pictures folder under a
 * time-stamped name, and the static ShareSheet passes requests to the current world's sheet.
 * Picture writes a source file and Sheet makes a desktop sheet with a fixed clock, both below a
 * temporary folder deleted after each test. Failures are expected as results with an error text,
 * not as exceptions. FullDiskStream stands in for the destination file to make a copy break off
 * midway.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Platform;

namespace Rodacor.Engine.Tests.Sharing;

public sealed class ShareSheetTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 30, 5);

    private readonly string m_root = Directory.CreateTempSubdirectory("rodacor-share-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    /// <summary>
    /// Overwrites an existing file of that name, so one source name can be shared twice with
    /// different contents.
    /// </summary>
    private string Picture(string name, byte[] bytes)
    {
        var path = Path.Combine(m_root, "tmp", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The target folder is not created here, so the first successful share has to make it. Each
    /// call returns a new sheet for the same folder.
    /// </summary>
    private DesktopShareSheet Sheet() => new(Path.Combine(m_root, "Pictures", "Rodacor"), () => Noon);

    [Fact]
    public void ADesktopShareCopiesThePictureUnderATimestampedNameAndSaysWhere()
    {
        var source = Picture("rodacor_screenshot.png", [1, 2, 3]);

        var result = Sheet().Share(source, "Kavrilo", "Rodacor!");

        // The stamp goes between the source's name and its extension.
        var expected = Path.Combine(m_root, "Pictures", "Rodacor", "rodacor_screenshot_2026-12-23_12-30-05.png");
        Assert.True(result.succeeded, result.error);
        Assert.Equal(expected, result.location);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(expected));
        // The picture is copied, not moved, so the source has to remain.
        Assert.True(File.Exists(source));
    }

    [Fact]
    public void PicturesSharedInTheSameSecondGetNewNamesAndNoFileIsEverReplaced()
    {
        var sheet = Sheet();
        var folder = sheet.folder!;
        Directory.CreateDirectory(folder);
        var taken = Path.Combine(folder, "Car(Clone)_screenshot_2026-12-23_12-30-05.png");
        // Occupies the name the first share would get, so the numbering has to start at _2.
        File.WriteAllBytes(taken, [9]);

        var first = sheet.Share(Picture("Car(Clone)_screenshot.png", [1]), "Kavrilo", "Car");
        // The source now holds 2 in place of 1. The first copy must still hold 1, as checked
        // below.
        var second = sheet.Share(Picture("Car(Clone)_screenshot.png", [2]), "Kavrilo", "Car");

        Assert.Equal(Path.Combine(folder, "Car(Clone)_screenshot_2026-12-23_12-30-05_2.png"), first.location);
        Assert.Equal(Path.Combine(folder, "Car(Clone)_screenshot_2026-12-23_12-30-05_3.png"), second.location);
        Assert.Equal([9], File.ReadAllBytes(taken));
        Assert.Equal([1], File.ReadAllBytes(first.location!));
        Assert.Equal([2], File.ReadAllBytes(second.location!));
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsAFailureNamingIt()
    {
        // A file where the folder should be: refused even for root, who may write anywhere.
        var blocker = Path.Combine(m_root, "Pictures");
        File.WriteAllBytes(blocker, []);
        var sheet = new DesktopShareSheet(Path.Combine(blocker, "Rodacor"), () => Noon);

        var result = sheet.Share(Picture("rodacor_screenshot.png", [1]), "Kavrilo", "Rodacor!");

        Assert.False(result.succeeded);
        Assert.Null(result.location);
        // Only the start is compared, because the system's own message follows and differs between
        // platforms.
        Assert.StartsWith($"Cannot make the pictures folder {Path.Combine(blocker, "Rodacor")}: ", result.error, StringComparison.Ordinal);
    }

    [Fact]
    public void AFullDiskIsAFailureAndLeavesNoHalfCopyBehind()
    {
        var sheet = Sheet();
        // The 64-byte picture meets a stream with room for 4, so the copy fails after a real file
        // has been created. CreateNew would itself fail if that file already existed.
        sheet.openDestination = path => new FullDiskStream(new FileStream(path, FileMode.CreateNew), 4);

        var result = sheet.Share(Picture("rodacor_screenshot.png", new byte[64]), "Kavrilo", "Rodacor!");

        Assert.False(result.succeeded);
        Assert.Contains("No space left on device", result.error, StringComparison.Ordinal);
        Assert.StartsWith($"Cannot save the picture in {sheet.folder}", result.error, StringComparison.Ordinal);
        // The file with the first bytes must be gone, or it would pass for a saved picture.
        Assert.Empty(Directory.GetFiles(sheet.folder!));
    }

    [Fact]
    public void AMissingPictureIsAFailureOnEverySheet()
    {
        var missing = Path.Combine(m_root, "nothing.png");
        using var host = new HeadlessHost();

        Assert.False(Sheet().Share(missing, "s", "t").succeeded);
        Assert.False(host.shareSheet.Share(missing, "s", "t").succeeded);
        // The missing source has to be noticed before the pictures folder is made.
        Assert.False(Directory.Exists(Sheet().folder));
    }

    [Fact]
    public void ScriptsShareThroughTheWorldsSheetAndAWorldWithoutOneSaysSo()
    {
        var source = Picture("a.png", [1]);
        // The static call takes no host, so it has to find the sheet through the world that is
        // current while this host lives.
        using (var host = new HeadlessHost())
        {
            var result = ShareSheet.Share(source, "Kavrilo", "Rodacor!");

            // The headless sheet copies nothing and reports the source path itself as the
            // location.
            Assert.Equal(ShareResult.Shared(source), result);
            Assert.Equal(new ShareRequest(source, "Kavrilo", "Rodacor!"), Assert.Single(host.shareSheet.shared));
            host.shareSheet.failWith = "No target chosen.";
            Assert.Equal("No target chosen.", ShareSheet.Share(source, "Kavrilo", "Rodacor!").error);
        }
        // Created after the host is disposed, so this world without a sheet is now the current
        // one.
        using var bare = new World();
        Assert.Equal(ShareResult.Failed(ShareSheet.NotAvailable), ShareSheet.Share(source, "Kavrilo", "Rodacor!"));
    }

    /// <summary>A stream that takes a few bytes and then fails as a full disk does.</summary>
    private sealed class FullDiskStream(Stream inner, int room) : Stream
    {
        /// <summary>
        /// Bytes that still fit; it only goes down.
        /// </summary>
        private int m_room = room;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Passes data on while it fits. A larger write first fills the remaining room and then
        /// throws: with room for 4, a write of 64 leaves 4 bytes in the file. The room is then 0,
        /// so any further non-empty write fails too. Stream's other write methods come through here
        /// by default.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (count > m_room)
            {
                inner.Write(buffer, offset, m_room);
                m_room = 0;
                throw new IOException("No space left on device");
            }
            inner.Write(buffer, offset, count);
            m_room -= count;
        }

        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Closes the inner file as well; on Windows the unfinished copy could not be deleted while
        /// it is open.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
