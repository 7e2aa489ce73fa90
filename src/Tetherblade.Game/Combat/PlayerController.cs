using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Combat;

/// <summary>
/// The player's figure. This holds what the game flow and touch input use (touch commands, the start
/// launch, the state, the live-players set); the rest of the class comes with the swing-and-launch feature.
/// </summary>
public class PlayerController : Component
{
    public enum PlayerState { Idle = 0, Fly = 1, Grabbed = 2, Swing = 3, Attack = 4, Win = 5, Dead = 6 }

    public bool touched;
    public EnabledPlayersSet? enabledPlayers;
    public VoidEvent? OnStartEvent;
    private PlayerState state = PlayerState.Idle;

    public PlayerState State => state;

    protected override void OnEnable()
    {
        if (OnStartEvent != null) OnStartEvent.OnEventRaised += Launch;
        enabledPlayers?.Add(this);
    }

    protected override void OnDisable()
    {
        if (OnStartEvent != null) OnStartEvent.OnEventRaised -= Launch;
        enabledPlayers?.Remove(this);
    }

    public void TouchBegan() => touched = true;

    public void TouchEnded() => touched = false;

    public void Launch() => SetState(PlayerState.Fly);

    public void SetState(PlayerState newState)
    {
        if (newState == state) return;
        state = newState;
    }
}
