using Ostrel.Services.ResourceService.Api;

namespace CustomExt
{
    /// <summary>A bundle's tags in the bundle-tag file.</summary>
    [Serializable]
    public sealed class AssetConfig
    {
        public string BundleName = "";
        public string Notes = "";
        public string MainType = "";
        public string SubType = "";
        public int Priority;
        public ResType ResType;
    }

    [Serializable]
    public sealed class AssetConfigSet
    {
        public List<AssetConfig> AssetConfigList = new();
    }

    /// <summary>A main type and its named sub types; the first sub type is always the "all" label.</summary>
    [Serializable]
    public sealed class CustomResTypeConfig
    {
        public string MainType = "";
        public List<string> SubTypeList = new();
        public string SelectedSubType = "";
    }

    /// <summary>The type tree; the file holds a full copy of the selected main type.</summary>
    [Serializable]
    public sealed class CustomResTypeConfigSet
    {
        public CustomResTypeConfig? SelectedMainTypeConfig;
        public List<CustomResTypeConfig> CustomResTypeConfigList = new();
    }
}
