using Ostrel.Services.SdkService;

/// <summary>The platform bridge: does nothing where the platform has no native side.</summary>
public class SDKPlatformBase
{
    public virtual void CallSDK(string funcName, string jsonData) { }

    public virtual void CallNativeCode() { }
}

public class SDKPlatformIOS : SDKPlatformBase
{
}

/// <summary>Calls into the Android activity; on the desktop that is <see cref="DesktopActivity"/>.</summary>
public class SDKPlatformAndorid : SDKPlatformBase
{
    public const string FireBaseUtilsClass = "com.tarnholm.quib.FireBaseUtils";
    public const string GetFirebaseTokenMethod = "getFirebaseToken";

    private readonly DesktopActivity _jo;

    public SDKPlatformAndorid() => _jo = DesktopActivity.Current;

    /// <summary>Calls the activity's method <paramref name="funcName"/> with the one text argument; no result is read.</summary>
    public override void CallSDK(string funcName, string jsonData) => _jo.Call(funcName, jsonData);

    /// <summary>Asks the helper class for the push token; it comes back later as a reply.</summary>
    public override void CallNativeCode() => _jo.CallNewObject(FireBaseUtilsClass, GetFirebaseTokenMethod);
}
