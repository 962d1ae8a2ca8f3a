namespace Rodacor.Content.Car;

/// <summary>Extra pieces a part's mesh carries besides its panel, by the material they are drawn with.</summary>
internal sealed record PartDetails(Action<MeshBuilder>? paint = null, Action<MeshBuilder>? trim = null, Action<MeshBuilder>? chrome = null);
