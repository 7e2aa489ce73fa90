/*
 * Polls the character's health each frame and takes a drop since the previous frame as a hit,
 * while death arrives through the OnDeath event. Fall starts a timer that Update advances until
 * StandUp. Health is refilled by CharacterData.Death, not here.
 */
using Tetherblade.Engine;

namespace Tetherblade.Game.Combat;

/// <summary>
/// A practice target for the test arena: shows its health on a bar, sparks when struck, falls when it dies
/// and stands up again a little later, so the strikes can be tried over and over.
/// </summary>
public class ArenaTarget : Component
{
    public SceneObject? figure;
    public ParticleEffect? hitEffect;
    public float respawnTime = 2.5f;

    private CharacterData? m_Character;
    private Collider? m_Collider;
    private HealthBarVisual? m_Bar;
    private int _lastHealth;
    /// <summary>
    /// Seconds since the fall; negative means standing, so 0 already counts as down.
    /// </summary>
    private float _downFor = -1f;

    public bool IsDown => _downFor >= 0f;

    protected override void Awake()
    {
        m_Character = GetComponent<CharacterData>();
        m_Collider = GetComponent<Collider>();
        m_Bar = GetComponent<HealthBarVisual>();
    }

    protected override void Start()
    {
        if (m_Character == null) return;
        m_Character.Init(GetComponent<ObjectController>()!);
        m_Character.OnDeath += Fall;
        _lastHealth = m_Character.Health;
    }

    protected override void Update()
    {
        if (m_Character == null) return;
        if (_downFor >= 0f)
        {
            _downFor += Time.DeltaTime;
            if (_downFor >= respawnTime) StandUp();
            return;
        }
        int health = m_Character.Health;
        if (health < _lastHealth) Spark();
        _lastHealth = health;
        // The character reports a percentage: 30 health of 120 gives 25, so the bar fills to 0.25.
        if (m_Bar != null) m_Bar.fill = m_Character.GetHealthNormalized() / 100f;
    }

    private void Fall()
    {
        // Update cannot see the killing blow, because health is full again once OnDeath returns.
        Spark();
        _downFor = 0f;
        if (m_Collider != null) m_Collider.enabled = false;
        figure?.SetActive(false);
        if (m_Bar != null) m_Bar.Enabled = false;
    }

    private void StandUp()
    {
        _downFor = -1f;
        if (m_Collider != null) m_Collider.enabled = true;
        figure?.SetActive(true);
        if (m_Bar != null)
        {
            m_Bar.Enabled = true;
            m_Bar.fill = 1f;
        }
        // Taken afresh so that health from before the fall is not compared with the refilled
        // value.
        _lastHealth = m_Character!.Health;
    }

    private void Spark()
    {
        if (hitEffect == null) return;
        if (!hitEffect.SceneObject.ActiveSelf) hitEffect.SceneObject.SetActive(true);
        else hitEffect.Play();
    }
}
