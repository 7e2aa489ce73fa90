using Tetherblade.Engine;

namespace Tetherblade.Game.Level;

/// <summary>
/// A gate between two stages: shut while a stage is fought; opened when it is cleared, which plays its
/// opening and makes its trigger zone live; shut again behind the player.
/// </summary>
public class GateController : Component
{
    public enum GateState { Closed = 0, Closing = 1, Opened = 2, Opening = 3 }

    public const string TriggerChildName = "GateTrigger";

    public SceneObject? gateTrigger;
    /// <summary>The solid leaf that keeps the player in while the gate is shut; optional.</summary>
    public SceneObject? door;
    private Animator? m_AnimationController;
    private GateState state = GateState.Closed;
    private readonly bool opening = false;
    public Action? OnGateClosed;
    public Action? OnGateOpened;
    [Setting] private readonly float speed = 5f;

    [AnimatorParameter(AnimatorParameterType.Bool)] private const string IsOpenBool = "IsOpen";
    private static readonly int IsOpenId = Animator.StringToHash(IsOpenBool);

    public GateState gateState => state;
    public bool isOpening => opening;
    public float Speed => speed;

    protected override void Awake()
    {
        m_AnimationController = GetComponent<Animator>();
        if (gateTrigger == null)
        {
            // direct children only: a deeper object of that name is scenery
            var t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject;
                if (child.Name == TriggerChildName) { gateTrigger = child; break; }
            }
        }
        gateTrigger?.SetActive(false);
        door?.SetActive(true);
    }

    public void OpenGate(bool isOpen)
    {
        gateTrigger?.SetActive(isOpen);
        door?.SetActive(!isOpen);
        m_AnimationController?.SetBool(IsOpenId, isOpen);
        SetGateState(isOpen ? GateState.Opening : GateState.Closing);
        if (isOpen) Presentation.GameFeedback.GateOpened(Transform.Position);
    }

    public void SetGateState(GateState newGateState)
    {
        if (newGateState != state) state = newGateState;
    }
}
