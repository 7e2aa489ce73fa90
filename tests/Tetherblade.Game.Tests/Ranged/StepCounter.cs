using Tetherblade.Engine;

namespace Tetherblade.Game.Tests.Ranged;

/// <summary>Counts physics steps, so a test can stop after exactly n of them.</summary>
internal sealed class StepCounter : Component
{
    public int Steps;

    protected override void FixedUpdate() => Steps++;
}
