// fields here are set from content by reflection
#pragma warning disable CS0649

using System.Numerics;

namespace Tetherblade.Engine.Tests.Content;

internal enum FxMood { Calm, Angry, Sleepy }

internal class FxSettings
{
    public int count;
    public Template? template;
    /// <summary>
    /// Content that leaves the label out keeps the value the owner's initializer gave it, which is
    /// why FxProbe starts it as 'from code'.
    /// </summary>
    public string label = "";
    public List<Vector3> points = new();
}

internal sealed class FxChannel : DataAsset
{
    /// <summary>
    /// Goes up once per OnLoaded call, so a value of 1 after several loads and copies proves that
    /// the asset was loaded a single time.
    /// </summary>
    public int loads;
    public string title = "";
    public FxChannel? next;
    public int raised;

    protected internal override void OnLoaded() => loads++;
}

/// <summary>A kind that changes in play: content keeps the definition, each scene plays with a copy.</summary>
internal sealed class FxCounter : DataAsset
{
    public int start;
    public FxCounter? partner;
    public int count;

    /// <summary>
    /// Returning true makes a scene bind its own copy of the asset instead of the shared
    /// definition.
    /// </summary>
    protected internal override bool HoldsRunState => true;

    public void Bump()
    {
        // Throws on the definition held by the library, before the count changes, so play can
        // alter scene copies alone.
        ThrowIfDefinition();
        count++;
    }
}

internal class FxCounterUser : Component
{
    public FxCounter? counter;
}

/// <summary>Records what it saw when it woke, so tests can check binding happened before Awake.</summary>
internal class FxProbe : Component
{
    public int hp = 5;
    public float speed;
    public double weight;
    public bool armed;
    public string title = "";
    public FxMood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Rgba tint;
    public Rgba tint2;
    public List<int> numbers = new();
    public string[] words = Array.Empty<string>();
    public FxSettings settings = new() { label = "from code", count = 1 };
    public SceneObject? target;
    public Transform? anchor;
    public FxProbe? buddy;
    public Component? any;
    public List<SceneObject> group = new();
    public FxChannel? channel;
    public Template? spawn;
    public UiEvent onHit = new();
    /// <summary>
    /// Filled by code at run time. Copying a live object leaves this list and the cache below empty
    /// on the copy.
    /// </summary>
    public List<Action> onDone = new();
    public Dictionary<string, int> cache = new();
    /// <summary>
    /// The attribute opens a private readonly field to content: the Level prefab writes 9 over the
    /// initial 1.
    /// </summary>
    [Setting] private readonly int secret = 1;
    /// <summary>
    /// Private and without the attribute, so it is not carried over. Set to 99 on an original, it
    /// is still 3 on the copy.
    /// </summary>
    private int _notASetting = 3;
    public string Caption { get; set; } = "";
    /// <summary>
    /// Null until Awake, so touching Live earlier throws. Code that walks the public properties of
    /// a sleeping probe has to leave Live alone.
    /// </summary>
    private FxSettings? _live;
    /// <summary>Only usable once awake, like many game properties.</summary>
    public int Live { get => _live!.count; set => _live!.count = value; }

    public int Secret => secret;
    public int NotASetting => _notASetting;
    public void SetNotASetting(int v) => _notASetting = v;

    /// <summary>
    /// Stays null if there is no buddy, and otherwise holds the title the buddy had at that moment,
    /// which shows whether it was already bound.
    /// </summary>
    public string? buddyTitleInAwake;
    public int updates;
    public int hits;

    public void Hit() => hits++;

    protected internal override void Awake()
    {
        _live = new FxSettings();
        buddyTitleInAwake = buddy?.title;
        // The list is an optional scene service: a test that wants the wake order sets one
        // beforehand, and without it nothing is recorded.
        Scene.TryGetService<List<string>>()?.Add("Awake " + Name);
    }

    protected internal override void OnEnable() => Scene.TryGetService<List<string>>()?.Add("OnEnable " + Name);

    protected internal override void Update() => updates++;
}

internal sealed class FxOther : Component
{
    public int value;
}

/// <summary>
/// Counts frames in which a press or release began, so a button held for three frames adds one to
/// downFrames.
/// </summary>
internal sealed class FxPointerWatcher : Component
{
    public int downFrames;
    public int upFrames;

    protected internal override void Update()
    {
        var p = Scene.Platform.Pointer;
        if (p.WentDown) downFrames++;
        if (p.WentUp) upFrames++;
    }
}

/// <summary>Names animator parameters, a state and a delayed call by text, as enemy kinds do.</summary>
internal sealed class FxStriker : Component
{
    /// <summary>
    /// A name fixed in code is checked too, against the controller the prefab binds, and its error
    /// points at the component because no JSON field holds it.
    /// </summary>
    [AnimatorParameter(AnimatorParameterType.Bool)] public const string MovingBool = "IsMoving";

    [AnimatorParameter(AnimatorParameterType.Trigger)] public string strikeTrigger = "Attack";
    [AnimatorParameter(AnimatorParameterType.Trigger)] public string[] comboTriggers = Array.Empty<string>();
    [AnimatorState] public string pose = "idle";
    /// <summary>
    /// The validator accepts a method that takes no parameters and returns nothing, such as Fire.
    /// Count returns an int and serves as the refused example.
    /// </summary>
    [InvokeTarget] public string delayedCall = nameof(Fire);
    public UiEvent<float> onSpeed = new();
    public int fired;

    public void Fire() => fired++;
    public int Count() => fired;
    public void SetSpeed(float value) { }
}
