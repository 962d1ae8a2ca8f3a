namespace Rodacor.Engine.Platform;

/// <summary>One audio file of a media store: its stable id, its title and its path.</summary>
/// <param name="id">The row id ("_id"), the same for the same file in every run.</param>
/// <param name="title">The title ("title"): the file's tag, or its name without the extension.</param>
/// <param name="data">The absolute path of the file ("_data").</param>
public sealed record MediaRow(long id, string title, string data);
