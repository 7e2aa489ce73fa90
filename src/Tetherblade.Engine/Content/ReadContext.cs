namespace Tetherblade.Engine;

/// <summary>Where a value is read: which library serves assets and templates, which file, which ref scope,
/// and, when the value goes into a scene, the scene's copies of run-state assets.</summary>
internal readonly record struct ReadContext(ContentLibrary Library, string File, RefScope? Scope, SceneAssets? Assets = null);
