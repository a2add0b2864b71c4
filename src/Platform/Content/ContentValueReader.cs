using System.Text.Json;

namespace TeloVarin.Platform.Content;

/// <summary>
/// Makes a value of a type the loader does not know from its JSON in a scene description. It runs
/// while the scene is checked, possibly off the frame loop, so it must only build plain values
/// (never scene objects) and report bad input by throwing <see cref="ContentReadContext.Error"/>.
/// </summary>
public delegate T ContentValueReader<out T>(JsonElement value, ContentReadContext context);
