using Tetherblade.Engine;

namespace Tetherblade.Game.Combat;

/// <summary>
/// The moving body of a fighting figure: caches its character and rigid body and says whether it is
/// striking, which is what makes its melee weapon live.
/// </summary>
public class ObjectController : Component
{
    public enum ObjectState { Idle = 0, Attack = 1, Dead = 2 }

    private CharacterData? m_CharacterData;
    public CharacterData? character;
    private RigidBody? m_RigidBody;
    public RigidBody? rigidBody;
    public ObjectState objectState = ObjectState.Idle;

    protected override void Awake()
    {
        Log.Info("OBJECT AWAKE");
        if (objectState != ObjectState.Idle) objectState = ObjectState.Idle;
        SetObject();
    }

    public void SetObject()
    {
        m_CharacterData = GetComponent<CharacterData>();
        character = m_CharacterData;
        m_RigidBody = GetComponent<RigidBody>();
        rigidBody = m_RigidBody;
    }

    public void SetObjectState(ObjectState newState)
    {
        if (newState != objectState) objectState = newState;
    }
}
