using System.Text.Json;

namespace Tetherblade.Engine;

/// <summary>The content a run-state definition was bound from, kept so each scene can bind a copy.</summary>
internal sealed record AssetSource(ContentLibrary Library, string File, JsonElement Json);
