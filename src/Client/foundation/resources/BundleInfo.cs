namespace Ostrel.Services.ResourceService.Api
{
    /// <summary>The os number of a version text; documents what the build writes.</summary>
    public enum OsEnum
    {
        Windows = 1,
        Andorid = 2,
        IOS = 3,
    }

    /// <summary>The channel number of a version text; documents what the build writes.</summary>
    public enum ChanelEnum
    {
        WinStore = 100,
        Google = 200,
        GoogleTest = 201,
        OstrelDev = 210,
        OstrelRelease = 211,
        VexaDev = 220,
        VexaRelease = 221,
        KestlyTeam = 230,
        VornTest = 240,
        VornTestFull = 241,
        AppStore = 300,
        IOSDev = 301,
        IOSDistrubte = 302,
    }

    /// <summary>How a bundle reaches the device; data for the scripts and the resources editor.</summary>
    public enum ResType
    {
        InApp = 0,
        DownLoadBeforeStart = 1,
        DownLoadBackGround = 2,
    }

    /// <summary>A bundle list: the built-in one ("InAppBundleInfoSet") or the latest one from the scripts.</summary>
    [Serializable]
    public sealed class BundleInfoSet
    {
        public List<BunldeInfoItem> BundleInfoList = new();
    }

    [Serializable]
    public sealed class BunldeInfoItem
    {
        /// <summary>Lower-case bundle name.</summary>
        public string BundleName = "";

        /// <summary>The content hash, 32 hexadecimal digits; also the file name.</summary>
        public string HashCode = "";

        /// <summary>The remote store's version folder that holds the file.</summary>
        public string InVersion = "";

        public ResType ResType;
    }
}
