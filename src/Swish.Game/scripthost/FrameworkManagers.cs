namespace Corvane;

// Stand-ins registered at start-up so every manager name answers; each grows its behaviour in its own issue.

/// <summary>Panels made for the scripts.</summary>
public sealed class PanelManager;

/// <summary>Framework music and effects.</summary>
public sealed class SoundManager;

/// <summary>Asset bundles; templates registered in code for now.</summary>
public sealed class ResourceManager;

/// <summary>The worker thread; it takes no jobs yet.</summary>
public sealed class ThreadManager;
