namespace Tetherblade.Engine;

/// <summary>Where a value is read: which library serves assets and templates, which file, which ref scope.</summary>
internal readonly record struct ReadContext(ContentLibrary Library, string File, RefScope? Scope);
