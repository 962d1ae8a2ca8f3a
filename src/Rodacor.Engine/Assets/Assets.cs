using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

/// <summary>
/// Loads content through the <see cref="AssetDatabase"/> of <see cref="World.Current"/>. One asset
/// path is one object: every load of it returns the same instance.
/// </summary>
public static class Assets
{
    /// <summary>
    /// The object at <paramref name="path"/> as <typeparamref name="T"/>: a settings asset, a mesh, a
    /// template's root object (or a component on it). Logs an error and returns null when it cannot be loaded.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var database = World.TryGetCurrent()?.GetModule<AssetDatabase>();
        if (database is null)
        {
            Log.Error($"Cannot load {path}: this world has no asset database.");
            return null;
        }
        return database.Load<T>(path);
    }

    /// <summary>As <see cref="Load{T}"/>, but throws <see cref="ContentException"/> naming the file and place instead of logging.</summary>
    public static T LoadOrThrow<T>(string path) where T : class
    {
        var database = World.TryGetCurrent()?.GetModule<AssetDatabase>()
            ?? throw new ContentException(path, null, "this world has no asset database to load from.");
        return database.LoadOrThrow<T>(path);
    }

    /// <summary>Whether <paramref name="path"/> names an existing asset (a malformed path is simply not one).</summary>
    public static bool Exists(string path) =>
        World.TryGetCurrent()?.GetModule<AssetDatabase>() is { } database && database.Exists(path);
}
