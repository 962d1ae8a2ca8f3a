using Rodacor.Engine.Assets;
using Rodacor.Engine.Tests.Rendering;

namespace Rodacor.Tests.Window;

/// <summary>
/// One hidden 1280 × 720 window with the game's content for the game's window tests. Shared
/// pictures are copied into a folder of the fixture's, never into the user's pictures.
/// </summary>
public sealed class GameWindowFixture : WindowFixture
{
    public GameWindowFixture()
        : this(Directory.CreateTempSubdirectory("rodacor-window-").FullName)
    {
    }

    private GameWindowFixture(string folder)
        : base(1280, 720, host =>
        {
            host.shareSheet.folder = Path.Combine(folder, "Pictures");
            host.world.AddModule(new AssetDatabase(null, typeof(Game.Others.ShareScreenshot).Assembly));
        }) => this.folder = folder;

    /// <summary>A folder of this fixture's, removed at the end.</summary>
    public string folder { get; }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
        {
            Directory.Delete(folder, true);
        }
    }
}
