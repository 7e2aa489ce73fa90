namespace Tetherblade.Engine;

/// <summary>One operation a widget calls, set in content: a target component and the name of its method.</summary>
public sealed class UiCall
{
    public Component? target;
    public string method = "";
}
