using System.Text.Json;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

internal sealed partial class DocumentReader
{
    /// <summary>
    /// The template an object of the document is an instance of (<c>"template": "Cars/Stock/Car"</c>):
    /// its root, loaded once and kept by the database. A path that does not lead to a template is
    /// an error at the object's <c>template</c> property.
    /// </summary>
    private SceneObject Template(JsonElement element, string objectPlace)
    {
        var place = JsonPlace.Property(objectPlace, "template");
        if (element.ValueKind != JsonValueKind.String || element.GetString() is not { Length: > 0 } path)
        {
            throw new BindException(place, "\"template\" must be the asset path of an object template, such as \"Cars/Stock/Car\".");
        }
        EngineObject loaded;
        try
        {
            loaded = m_database.LoadObject(path);
        }
        catch (ContentException e)
        {
            throw new BindException(place, $"cannot use the template \"{path}\": {e.Message}", e);
        }
        if (loaded is not SceneObject root)
        {
            throw new BindException(place, $"\"{path}\" is a {loaded.GetType().Name}, not an object template.");
        }
        m_place = objectPlace;
        return root;
    }
}
