using Platform;

namespace Ostrel.Util;

/// <summary>
/// Base of the scene-wide managers: <see cref="Instance"/> is the last such component created, until application quit.
/// Destroying the component does not clear it.
/// </summary>
public abstract class MonoSingleton<T> : MonoBehaviour where T : MonoSingleton<T>
{
    public static T? Instance { get; set; }

    /// <summary>Registers the component; overrides must call this.</summary>
    protected override void Awake() => Instance = GetComponent<T>();

    /// <summary>Clears <see cref="Instance"/>; overrides must call this.</summary>
    protected override void OnApplicationQuit() => Instance = null;
}
