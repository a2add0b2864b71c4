namespace TeloVarin.Platform.Content;

public sealed partial class ContentPackage
{
    /// <summary>
    /// Checks a scene description against <paramref name="registry"/> as a load would, creating
    /// nothing; throws <see cref="ContentException"/> with the first fault found. Package builders use it.
    /// </summary>
    public ContentSceneSummary CheckScene(string scenePath, ContentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        ArgumentNullException.ThrowIfNull(registry);
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        var plan = ScenePlanner.Plan(this, scenePath, registry);
        return new ContentSceneSummary(plan.Name, plan.Path, plan.Objects.Length, plan.Components.Length);
    }
}
