using Lumbra.Engine;

namespace Quorvel.Pool;

/// <summary>The templates of a pool and how many of each to make; the position in the array is the object type.</summary>
public sealed class AssetCatalog : ScriptableObject
{
    [Serializable]
    public sealed class SettingParam
    {
        public string key = string.Empty;
        public Template? origin;
        public int genCount = 1;
    }

    public SettingParam[] serializedParams = [];
}
