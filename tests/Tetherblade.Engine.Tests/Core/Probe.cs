namespace Tetherblade.Engine.Tests.Core;

/// <summary>
/// A component that writes each handler call to the current <see cref="Journal"/>: Awake, En, Dis, Start, Up,
/// Late, Fix, Destroy (and Tick for its task, Act for a delayed call). Its label is the object's name, with
/// the probe's place on the object after the first ("A", "A2").
/// </summary>
internal sealed class Probe : Component
{
    private string? _label;

    public string Label
    {
        get
        {
            if (_label != null) return _label;
            int index = 0;
            for (int i = 0; i < SceneObject.ComponentCount; i++)
            {
                if (SceneObject.GetComponentAt(i) == this) break;
                if (SceneObject.GetComponentAt(i) is Probe) index++;
            }
            return _label = index == 0 ? Name : Name + (index + 1);
        }
    }

    private void Hit(string what) => Journal.Current?.Record(Label + "." + what);

    protected internal override void Awake() => Hit("Awake");
    protected internal override void OnEnable() => Hit("En");
    protected internal override void OnDisable() => Hit("Dis");

    protected internal override void Start()
    {
        Hit("Start");
        if (Journal.Current is { TickTasks: true }) StartTask(Ticks());
    }

    protected internal override void Update() => Hit("Up");
    protected internal override void LateUpdate() => Hit("Late");
    protected internal override void FixedUpdate() => Hit("Fix");
    protected internal override void OnDestroy() => Hit("Destroy");

    public void Act() => Hit("Act");

    private IEnumerator<Wait> Ticks()
    {
        while (true)
        {
            Hit("Tick");
            yield return Wait.NextFrame;
        }
    }
}
