using System.Net.NetworkInformation;
using Ostrel.Services.SdkService;
using Ostrel.Util;
using Platform;

/// <summary>The scripts' questions about the device, and the tokens they store on it.</summary>
public sealed class DeviceInfo
{
    /// <summary>Two-letter codes by <see cref="SystemLanguage"/> index.</summary>
    private static readonly string[] LangCodes =
    {
        "af", "ar", "eu", "by", "bg", "ca", "cn", "cs", "da", "nl",
        "en", "et", "fo", "fi", "fr", "de", "el", "iw", "hu", "is",
        "id", "it", "jp", "ko", "lv", "lt", "no", "pl", "pt", "ro",
        "ru", "sh", "sk", "sl", "es", "sv", "th", "tr", "uk", "vn",
        "cn", "tw", "en",
    };

    public string? GoogleAdvertisingId { get; set; }
    public string? FcmToken { get; set; }
    public string? XGToken { get; set; }

    /// <summary>Stored for the scripts; never invoked here.</summary>
    public Action? GAIDCallback { get; set; }

    public string GetNetSatus() => NetworkState.Reachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => "4G",
        NetworkReachability.ReachableViaLocalAreaNetwork => "WIFI",
        _ => "network disable",
    };

    public string GetSystemLang() => DeviceLanguage.NameOf(DeviceLanguage.Current);

    public string GetLangCode()
    {
        int i = (int)DeviceLanguage.Current;
        return i >= 0 && i < LangCodes.Length ? LangCodes[i] : "en";
    }

    public string GetDeviceToken() => FcmToken ?? "";

    /// <summary>The desktop has no Android ID.</summary>
    public string GetAndroidId() => "";

    public int GetOsLevel() => DesktopActivity.Current.OsLevel;

    /// <summary>The hardware address of the first usable network interface (twelve hex digits), or "".</summary>
    public string GetMacAddr()
    {
        var interfaces = NetworkInterface.GetAllNetworkInterfaces()
            .Select(static n => (n.Description, n.GetPhysicalAddress().ToString()));
        return PickMacAddr(interfaces);
    }

    /// <summary>
    /// Walks (description, address) pairs in order: "en0" answers at once; otherwise the walk stops
    /// at "wlan0" or at the first non-empty address, and without a stop ends with the last address seen.
    /// </summary>
    internal static string PickMacAddr(IEnumerable<(string Description, string Address)> interfaces)
    {
        string mac = "";
        foreach (var (description, address) in interfaces)
        {
            Debug.Log(description);
            if (description == "en0") return address;
            mac = address;
            if (description == "wlan0" || mac.Length > 0) break;
        }
        return mac;
    }

    public string GetIMEI() => "";
    public string GetOpenUdid() => "";
    public string GetOpteratorName() => "";

    public bool Is64Bit()
    {
        OstrelLogger.LogError("Is64Bit not implements");
        return false;
    }

    public void CopyTextToSystem(string text) => _ = text;

    /// <summary>The desktop cannot answer, so the identifier becomes "" at once.</summary>
    internal void RequestGoogleAdID() => GoogleAdvertisingId = "";
}
