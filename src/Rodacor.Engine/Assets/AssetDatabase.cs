using System.Reflection;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering.Gltf;

namespace Rodacor.Engine.Assets;

/// <summary>
/// The content of a world: loads scenes, object templates and assets by asset path from the
/// content folder. One asset path is one object in memory, shared by everything that refers to
/// it. Attached to a world, it is that world's scene source. Used on the main thread.
/// </summary>
/// <remarks>
/// An asset path is relative to <see cref="root"/>, uses '/', and names the file without its
/// extension ("Game Settings/VehiclesSettings" is <c>Game Settings/VehiclesSettings.json</c>); the
/// database finds the extension among its importers'. Paths can never leave the content folder.
/// </remarks>
public sealed partial class AssetDatabase : WorldModule, ISceneSource
{
    private readonly Dictionary<string, IAssetImporter> m_importers = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> m_extensions = new();
    private readonly List<Assembly> m_assemblies = new();
    private readonly Dictionary<string, EngineObject> m_cache = new(StringComparer.Ordinal);
    private readonly Dictionary<EngineObject, string> m_pathOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> m_loading = new();
    private KindIndex? m_kinds;
    private string m_root = string.Empty;

    /// <summary>
    /// Makes a database reading from <paramref name="root"/> (default: <see cref="FindDefaultRoot"/>)
    /// whose documents name component and asset kinds of the engine and of <paramref name="assemblies"/>
    /// (the game passes its own).
    /// </summary>
    public AssetDatabase(string? root = null, params Assembly[] assemblies)
    {
        this.root = root ?? FindDefaultRoot();
        m_assemblies.Add(typeof(AssetDatabase).Assembly);
        foreach (var assembly in assemblies)
        {
            AddKinds(assembly);
        }
        RegisterImporter(".json", new JsonDocumentImporter());
        RegisterImporter(MeshAssetImporter.extension, new MeshAssetImporter());
        RegisterImporter(".ttf", new Rendering.FontImporter());
        RegisterImporter(".otf", new Rendering.FontImporter());
        RegisterImporter(".shader", new Rendering.ShaderImporter());
        var images = new Rendering.ImageImporter();
        RegisterImporter(".png", images);
        RegisterImporter(".jpg", images);
        RegisterImporter(".jpeg", images);
        var gltf = new GltfAssetImporter();
        RegisterImporter(".gltf", gltf);
        RegisterImporter(".glb", gltf);
        var sounds = new Audio.AudioClipImporter();
        foreach (var extension in Audio.AudioClipImporter.extensions)
        {
            RegisterImporter(extension, sounds);
        }
    }

    /// <summary>The content folder. Set it before loading: objects already loaded stay cached.</summary>
    public string root
    {
        get => m_root;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            m_root = AssetPaths.CanonicalRoot(value);
        }
    }

    /// <summary>The never-active scene that object templates are built in; it is not among the loaded scenes.</summary>
    public Scene templateStore { get; } = new("Templates", null) { isTemplateStore = true };

    /// <summary>The file extensions with an importer, in the order they were registered.</summary>
    public IReadOnlyList<string> extensions => m_extensions;

    /// <summary>The <c>assets/</c> folder next to the executable, else the first found walking up from the current folder to the repository root.</summary>
    public static string FindDefaultRoot() => AssetPaths.FindDefaultRoot();

    /// <summary>Lets documents name the component and asset kinds of <paramref name="assembly"/>.</summary>
    public void AddKinds(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!m_assemblies.Contains(assembly))
        {
            m_assemblies.Add(assembly);
            m_kinds = null;
        }
    }

    /// <summary>
    /// Makes <paramref name="importer"/> load files ending in <paramref name="extension"/> (".gltf");
    /// it replaces an importer registered for that extension before.
    /// </summary>
    public void RegisterImporter(string extension, IAssetImporter importer)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(importer);
        var ext = extension.StartsWith('.') ? extension : "." + extension;
        if (ext.Length < 2 || ext.IndexOfAny(['/', '\\', ':']) >= 0)
        {
            throw new ArgumentException($"\"{extension}\" is not a file extension.", nameof(extension));
        }
        if (!m_importers.ContainsKey(ext))
        {
            m_extensions.Add(ext.ToLowerInvariant());
        }
        m_importers[ext] = importer;
    }

    internal KindIndex kinds => m_kinds ??= new KindIndex(m_assemblies);

    internal World RequireWorld() =>
        world ?? throw new InvalidOperationException("The asset database must be added to a world before it loads objects.");

    /// <inheritdoc/>
    protected internal override void OnAttached()
    {
        world.scenes.source = this;
        ApplyLayerSettings();
    }

    /// <summary>
    /// The asset path of the content's layer names and collision matrix
    /// (a <see cref="Physics.PhysicsLayerSettings"/>), applied to the world when the database is
    /// attached. Set it before adding the database; without that file layers stay unnamed and all collide.
    /// </summary>
    public string layerSettingsPath { get; init; } = "Game Settings/Physics";

    // A bad layer file is reported and leaves the world's layers as they were rather than stopping the game.
    private void ApplyLayerSettings()
    {
        if (string.IsNullOrEmpty(layerSettingsPath) || !Exists(layerSettingsPath))
        {
            return;
        }
        try
        {
            LoadOrThrow<Physics.PhysicsLayerSettings>(layerSettingsPath).Apply(world);
        }
        catch (ContentException e)
        {
            Log.Error($"Cannot apply the layers of {layerSettingsPath}: {e.Message}");
        }
    }

    /// <summary>Adds the loaded assets of type <typeparamref name="T"/> to <paramref name="into"/> (the renderer warms up their shaders).</summary>
    internal void CollectLoaded<T>(ICollection<T> into) where T : EngineObject
    {
        foreach (var obj in m_cache.Values)
        {
            if (obj is T t && !t.isDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <inheritdoc/>
    protected internal override void OnShutdown()
    {
        foreach (var obj in m_cache.Values)
        {
            EngineObject.DestroyImmediate(obj);
        }
        m_cache.Clear();
        m_pathOf.Clear();
        DestroySubAssets();
    }
}
