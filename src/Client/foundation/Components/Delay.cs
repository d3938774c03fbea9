using System.Collections;
using Platform;

namespace Util;

/// <summary>Waits <see cref="delay"/> seconds of game time each time it is enabled, then acts; disabling cancels the wait.</summary>
public abstract class Delay : MonoBehaviour
{
    public float delay;

    protected override void OnEnable() => StartCoroutine(Wait());

    private IEnumerator Wait()
    {
        yield return new WaitForSeconds(delay);
        AfterDelay();
    }

    protected abstract void AfterDelay();
}

public sealed class DelayDestroy : Delay
{
    protected override void AfterDelay() => Destroy(GameObject);
}

public sealed class DelayHide : Delay
{
    protected override void AfterDelay() => GameObject.SetActive(false);
}

public sealed class DelayShow : Delay
{
    public GameObject? show;

    protected override void Awake() => show?.SetActive(false);

    protected override void AfterDelay() => show?.SetActive(true);
}
