using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>Base of the toolkit's data assets: loadable from a resource path, editable by tools.</summary>
public abstract class ScriptableOverride : DataAsset;
