namespace TeloVarin.Platform.Scenes;

public sealed partial class SceneDirector
{
    /// <summary>Moves pending scene operations on by one step; called once per frame.</summary>
    internal void Advance()
    {
    }
}
