namespace Tetherblade.Engine;

/// <summary>
/// A consistency rule the validator runs on every template and scene file after it has been copied
/// (unwoken) into a throwaway scene. Public concrete rules with a parameterless constructor in a registered
/// assembly are found by <see cref="ContentTypes"/> and run by <see cref="ContentValidator"/>.
/// </summary>
public interface IContentRule
{
    void Check(ContentCheck check);
}
