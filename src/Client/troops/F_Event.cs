using Platform;

/// <summary>Lets a cut-scene's animator go on to its next step ("Next") on a key or button press, once <see cref="CanButten"/> has armed it.</summary>
public sealed class F_Event : MonoBehaviour
{
    public Animator? ani;
    public bool canButten;

    protected override void Start() => ani = GetComponent<Animator>();

    protected override void Update()
    {
        if (canButten && Input.AnyKeyDown && ani != null && EngineObject.IsAlive(ani)) ani.SetTrigger("Next");
    }

    public void CanButten() => canButten = true;
}
